using System.Globalization;
using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Labels;
using Tilefall.Engine.Rendering;
using Tilefall.Game.Arena;
using Tilefall.Game.Characters;
using Tilefall.Game.Panels;
using Tilefall.Game.Progress;
using Tilefall.Game.Scripting.Core;
using Tilefall.Game.Scripting.Timed;

namespace Tilefall.Game.Party;

/// <summary>
/// The humans of a party in one arena. The scene's own player is P1; when the match sets up, each further seat
/// takes a copy of it at a spawn marker, in place of a bot, so the arena holds as many characters as a solo
/// match. Each human wears its seat's colour on its ring, arrow and leaderboard row and its seat's name ("P2") over
/// its head. The first living human keeps the leaderboard for all; the match ends when one character is left or
/// every human is out, and then each human has been paid what a solo match pays (10 a kill as it falls, 100 more to
/// the one left standing) into the one progress store of this machine.
/// </summary>
public static class PartyMatch
{
    /// <summary>The name-tag object each human carries over its arrow.</summary>
    public const string TagName = "party tag";

    /// <summary>The material the scene's marks of its human (ring and arrow) use; a party recolours each human's own copy.</summary>
    public const string MarkMaterial = "you";

    /// <summary>How high over a human's middle its name tag floats, above the arrow.</summary>
    public const float TagHeight = 2.45f;

    // The guests' skins, by seat, past any the owner wears: distinct and bright on the floor's colours.
    private static readonly string[] GuestSkins = ["sky", "peach", "grape", "lemon"];

    private static readonly Color[] SeatColors =
    [
        new(0f, 1f, 0f, 1f),
        new(0.25f, 0.7f, 1f, 1f),
        new(1f, 0.4f, 0.9f, 1f),
        new(1f, 0.35f, 0.2f, 1f),
    ];

    private static readonly string[] SeatNames = ["P1", "P2", "P3", "P4"];

    /// <summary>The colour of seat <paramref name="seat"/> (0 is P1): its marks and its row on the leaderboard.</summary>
    public static Color SeatColor(int seat) => SeatColors[Math.Clamp(seat, 0, SeatColors.Length - 1)];

    /// <summary>The name of seat <paramref name="seat"/> (0 is P1).</summary>
    public static string SeatName(int seat) => (uint)seat < (uint)SeatNames.Length ? SeatNames[seat] : "P" + (seat + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether <paramref name="player"/> plays in a party: its world has a line-up and the line-up has its seat.</summary>
    public static bool InParty(Player player) => SeatOf(player) is not null;

    /// <summary>A party's human other than P1, who wears a skin chosen for the seat.</summary>
    public static bool IsGuest(Player player) => player.seat > 0 && InParty(player);

    /// <summary>The device <paramref name="player"/> steers with in a party; null when it plays solo.</summary>
    public static Seat? SeatOf(Player player) =>
        // A player made on its own, outside any scene object, plays solo.
        player.Object is not null && PartyLineup.In(player.World) is { } lineup && player.seat < lineup.Count ? lineup.Seats[player.seat] : null;

    /// <summary>Before a party's human joins the match: its seat's name, the same in both languages.</summary>
    public static void Name(Player player)
    {
        if (!InParty(player))
            return;
        player.showName = SeatName(player.seat);
        player.chineseName = "";
    }

    /// <summary>The skin a guest wears: the seat's among <see cref="GuestSkins"/>, passing over the owner's and any the character lacks.</summary>
    public static int GuestSkin(Player player)
    {
        string owner = cGamePlay.In(player.World)!.SkinName;
        int wanted = player.seat - 1;
        foreach (var name in GuestSkins)
        {
            if (name == owner)
                continue;
            int index = player.m_lst_skin.FindIndex(s => s.m_tex is { } tex && tex.Name == name);
            if (index < 0)
                continue;
            if (wanted-- == 0)
                return index;
        }
        return Math.Min(player.seat, Math.Max(0, player.m_lst_skin.Count - 1));
    }

    /// <summary>After a party's human has joined: its marks in its seat's colour and its name over its head.</summary>
    public static void Mark(Player player)
    {
        if (!InParty(player))
            return;
        var color = SeatColor(player.seat);
        Recolor(player.Transform, color);
        // A guest is a copy of P1 and comes with P1's tag, which it renames.
        SceneObject? tag = null;
        for (int i = 0; i < player.Transform.ChildCount; i++)
        {
            if (player.Transform.GetChild(i).Object.Name == TagName)
                tag = player.Transform.GetChild(i).Object;
        }
        if (tag is null)
        {
            tag = player.World.CreateObject(TagName, player.Transform);
            tag.Transform.LocalPosition = new Vector3(0f, TagHeight, 0f);
            tag.Add<TextLabel3D>();
            tag.Add<FaceCamera>();
        }
        var label = tag.Get<TextLabel3D>()!;
        label.text = player.showName;
        label.color = color;
        label.fontSize = 64;
        label.characterSize = 0.011f;
    }

    private static void Recolor(Transform t, Color color)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            // A guest's marks are P1's own instances' copies, named after the scene's material.
            if (child.Object.Get<Renderer>() is { material: { } material } renderer && material.Name.StartsWith(MarkMaterial, StringComparison.Ordinal))
                renderer.OwnMaterial.Color = color;
            // The skins and the pivot hold no marks; the marks are the character's own children.
        }
    }

    /// <summary>
    /// As the match sets up: one copy of the scene's player for each further seat, each at a spawn marker drawn as a
    /// bot's is (and so taken from the bots). Returns how many humans joined so; 0 when solo.
    /// </summary>
    public static int SeatGuests(World world, List<SpawnPoint> points, float range)
    {
        if (PartyLineup.In(world) is not { } lineup || world.Find(CameraController.PlayerName) is not { } p1 || p1.Get<Player>() is null)
            return 0;
        int seated = 0;
        for (int seat = 1; seat < lineup.Count && points.Count > 0; seat++)
        {
            int j = world.Random.Range(0, points.Count);
            var p = points[j];
            points.RemoveAt(j);
            float dx = world.Random.Range(-range, range);
            float dz = world.Random.Range(-range, range);
            var at = p.Transform.Position + new Vector3(dx, 0f, dz);
            var copy = world.Copy(p1, new Vector3(at.X, p1.Transform.Position.Y, at.Z), p.Transform.Rotation);
            // Not "player": the camera, the pause menu and the pilots find P1 by that name.
            copy.Name = CameraController.PlayerName + " " + SeatName(seat);
            copy.Get<Player>()!.seat = seat;
            seated++;
        }
        return seated;
    }

    /// <summary>Whether <paramref name="player"/> keeps the leaderboard this step: always when solo, else when no living human sits before it.</summary>
    public static bool KeepsBoard(Player player)
    {
        if (!InParty(player))
            return true;
        foreach (var c in Character.CharactersIn(player.World))
        {
            if (c is Player { alive: true } other && other.seat < player.seat && other.Object.ActiveSelf)
                return false;
        }
        return true;
    }

    /// <summary>P1 of the match in <paramref name="world"/>, once it has joined.</summary>
    public static Player? Lead(World world)
    {
        foreach (var c in Character.CharactersIn(world))
        {
            if (c is Player { seat: 0 } p)
                return p;
        }
        return null;
    }

    /// <summary>Whether the party's match in <paramref name="world"/> has ended.</summary>
    public static bool Over(World world) => Lead(world) is { partyOver: true };

    /// <summary>A party's human falls: it is paid its kills as it goes, and the match may be over.</summary>
    public static void Fall(Player player)
    {
        int earned = player.Kills * Player.PointsPerKill;
        cGamePlay.In(player.World)!.Point += earned;
        player.Settle(earned);
        player.FallAsCharacter();
        TestEnd(player.World);
    }

    /// <summary>Ends the party's match once one character is left standing or every human is out.</summary>
    public static void TestEnd(World world)
    {
        if (Lead(world) is not { } lead || lead.partyOver || PartyLineup.In(world) is not { } lineup)
            return;
        var characters = Character.CharactersIn(world);
        int living = 0, humans = 0, humansLiving = 0;
        Character? standing = null;
        foreach (var c in characters)
        {
            if (c.alive)
            {
                living++;
                standing = c;
            }
            if (c is Player human)
            {
                humans++;
                if (human.alive)
                    humansLiving++;
            }
        }
        bool over = (characters.Count >= 2 && living <= 1) || (humans >= Math.Min(lineup.Count, 2) && humansLiving == 0);
        if (over)
            End(world, lead, living == 1 ? standing as Player : null);
    }

    private static void End(World world, Player lead, Player? winner)
    {
        lead.partyOver = true;
        Character.CharactersIn(world).Sort(RankOrder.Comparison);
        if (winner is not null)
        {
            int earned = winner.Kills * Player.PointsPerKill + Player.WinBonus;
            cGamePlay.In(world)!.Point += earned;
            winner.Settle(earned);
        }
        var panel = lead.gameOverUI;
        if (Live.Exists(panel))
            panel.SetActive(true);
        if (winner is not null)
        {
            // Heard by the end panel and the celebration, as a solo win is; then the winner leaves play.
            FollowWinner(lead, winner);
            winner.Object.Send("OnMsg", "win");
            winner.Object.SetActive(false);
        }
        else if (Live.Exists(panel))
        {
            panel.Send("OnMsg", "end");
        }
        var ranked = Character.CharactersIn(world);
        lead.SetLabel("nRank", LeaderboardPlaces.Number(ranked.IndexOf(lead) + 1));
        lead.SetLabel("nKill", (lead.scale - 1f).ToString(CultureInfo.InvariantCulture));
        lead.SetLabel("nTotalPoint", lead.Earned.ToString(CultureInfo.InvariantCulture));
        if (winner == lead)
            lead.SetLabel("record", "win");
        if (Live.Exists(panel))
            panel.Get<PartyStandings>()?.Show();
    }

    /// <summary>
    /// What the winner's messages reach and is scripted to go to P1 (the celebration's confetti moves to "player")
    /// goes to the winner instead: a guest is a copy of P1, whose forwarders still reach the scene's one celebration.
    /// </summary>
    private static void FollowWinner(Player lead, Player winner)
    {
        if (winner == lead)
            return;
        var dispatchers = new List<MessageDispatcher>();
        winner.Object.GetAll(dispatchers);
        var moves = new List<ChangeTransformAction>();
        foreach (var dispatcher in dispatchers)
        {
            if (Live.Exists(dispatcher.target))
                dispatcher.target.GetAll(moves);
        }
        foreach (var move in moves)
        {
            if (move.target == lead.Transform)
                move.target = winner.Transform;
        }
    }

    /// <summary>The humans of the match in <paramref name="world"/> in their standing among everyone, with each one's place (1 the winner).</summary>
    public static List<(Player Human, int Place)> Standings(World world)
    {
        var ranked = new List<Character>(Character.CharactersIn(world));
        ranked.Sort(RankOrder.Comparison);
        var humans = new List<(Player, int)>();
        for (int i = 0; i < ranked.Count; i++)
        {
            if (ranked[i] is Player { InParty: true } human)
                humans.Add((human, i + 1));
        }
        return humans;
    }
}
