using System.Globalization;
using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Input;
using Tilefall.Engine.Labels;
using Tilefall.Engine.Rendering;
using Tilefall.Engine.Scenes;
using Tilefall.Game.Arena;
using Tilefall.Game.Panels;
using Tilefall.Game.Party;
using Tilefall.Game.Progress;
using Tilefall.Game.Scripting.Language;

namespace Tilefall.Game.Characters;

/// <summary>
/// The human-controlled character: wears the chosen skin, steers by a floating drag control, keeps the
/// leaderboard in rank order, wins as the last one alive or loses on death, and pays the points earned.
/// </summary>
public sealed partial class Player : Character
{
    /// <summary>Children of the leaderboard from this index on are its rank rows.</summary>
    public const int FirstRankRow = 12;

    /// <summary>How far the drag anchor may trail the finger, in pixels.</summary>
    public const float AnchorTrail = 100f;

    public const int PointsPerKill = 10;

    public const int WinBonus = 100;

    private static readonly string[] OpeningMessages = ["1", "2", "3"];
    private static readonly Color Gold = new(1f, 0.75f, 0f, 1f);
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);
    private static readonly Color Green = new(0f, 1f, 0f, 1f);

    /// <summary>The leaderboard panel; its children from the thirteenth on are the rank rows.</summary>
    public SceneObject? billbordUI;

    /// <summary>The end-of-match panel holding the labels "nRank", "nKill", "nTotalPoint" and "record".</summary>
    [Required]
    public SceneObject? gameOverUI;

    /// <summary>Anchor of the drag control, screen pixels.</summary>
    public Vector2 ctlPos;

    /// <summary>
    /// The player's own name on the leaderboard while the display language is Chinese; empty shows
    /// <see cref="Character.showName"/> in both. The rank order always goes by <see cref="Character.showName"/>, so
    /// the language never changes a match.
    /// </summary>
    public string chineseName = "";

    /// <summary>This human's place in a party's line-up: 0 for P1, and for the one human of a solo match.</summary>
    public int seat;

    /// <summary>Kills so far: the size level above 1, truncated toward zero.</summary>
    public int Kills => (int)(scale - 1f);

    /// <summary>Whether the match has ended for the player, in a win or a loss.</summary>
    public bool Ended { get; private set; }

    /// <summary>The points the match paid when it ended; 0 before.</summary>
    public int Earned { get; private set; }

    /// <summary>The player's name as the leaderboard shows it in the display language.</summary>
    public string DisplayName => !string.IsNullOrEmpty(chineseName) && !DisplayLanguage.IsEnglish(World) ? chineseName : showName;

    protected override float SpeedLimit(global settings) => settings.playerSpeed;

    /// <summary>The skin chosen in the progress store; the first skin when the store names one this character lacks.</summary>
    public override int getSkinIndex()
    {
        if (PartyMatch.IsGuest(this))
            return PartyMatch.GuestSkin(this);
        string name = cGamePlay.In(World)!.SkinName;
        for (int i = 0; i < m_lst_skin.Count; i++)
        {
            if (m_lst_skin[i].m_tex is { } tex && tex.Name == name)
                return i;
        }
        World.Log.Warning($"Player: no skin named '{name}'; wearing the first one.");
        return 0;
    }

    /// <summary>Runs once before the player's first step: gathers the unlocked textures, joins the match and opens with "1", "2" or "3".</summary>
    protected override void OnStart()
    {
        textures = cGamePlay.In(World)!.getUnlockTexture();
        PartyMatch.Name(this);
        base.OnStart();
        PartyMatch.Mark(this);
        Object.Send("OnMsg", OpeningMessages[World.Random.Range(0, OpeningMessages.Length)]);
    }

    /// <summary>Runs every physics step while the player lives: moves, ranks everyone, refreshes the leaderboard and tests for a win.</summary>
    protected override void OnPhysicsStep()
    {
        if (!alive)
            return;
        SteerByKeys(global.In(World)!.turnSpeed, World.Time.FixedStep);
        base.OnPhysicsStep();
        // In a party the first living human keeps the board for everyone and calls the end.
        if (!PartyMatch.KeepsBoard(this))
            return;
        var characters = CharactersIn(World);
        characters.Sort(RankOrder.Comparison);
        RefreshLeaderboard();
        if (PartyMatch.InParty(this))
            PartyMatch.TestEnd(World);
        else if (characters.Count >= 2 && CountAlive() == 1 && alive)
            onWin();
    }

    /// <summary>Whether the match is over for this player's side: solo, once it is out or has won; in a party, once the party's match has ended.</summary>
    public bool MatchOver => InParty ? PartyMatch.Over(World) : !alive || !Object.ActiveSelf;

    /// <summary>Whether this human plays in a party of two or more.</summary>
    public bool InParty => PartyMatch.InParty(this);

    internal int CountAlive()
    {
        int living = 0;
        foreach (var c in CharactersIn(World))
        {
            if (c.alive)
                living++;
        }
        return living;
    }

    private void RefreshLeaderboard()
    {
        if (!Live.Exists(billbordUI))
            return;
        var board = billbordUI.Transform;
        var characters = CharactersIn(World);
        // Rows past the last character keep what they showed.
        for (int i = 0; i + FirstRankRow < board.ChildCount && i < characters.Count; i++)
        {
            var row = board.GetChild(i + FirstRankRow).Object;
            var entry = characters[i];
            if (row.Get<TextLabel>() is not { } label)
                continue;
            string name = entry == this ? DisplayName : entry.showName;
            // Assigned only on change: the rows are rewritten every step.
            if (!ReferenceEquals(label.text, name))
                label.text = name;
            label.color = entry is Player { InParty: true } human ? PartyMatch.SeatColor(human.seat) : entry == this ? Green : i < 3 ? Gold : Grey;
        }
        // The places beside the names, written with them so the two agree.
        billbordUI.Get<LeaderboardPlaces>()?.Show(this);
    }

    /// <summary>The player is the last one standing: pays the win, opens the end panel and leaves play.</summary>
    public void onWin()
    {
        int earned = Kills * PointsPerKill + WinBonus;
        var store = cGamePlay.In(World)!;
        store.Point += earned;
        EndMatch(earned);
        Object.Send("OnMsg", "win");
        SetLabel("nRank", CountAlive().ToString(CultureInfo.InvariantCulture));
        SetLabel("nKill", (scale - 1f).ToString(CultureInfo.InvariantCulture));
        SetLabel("nTotalPoint", earned.ToString(CultureInfo.InvariantCulture));
        SetLabel("record", "win");
        // Leaving play ends the physics steps, so the win is tested and paid once.
        Object.SetActive(false);
    }

    /// <summary>Does nothing; scene data may call it.</summary>
    public void gameOver() { }

    /// <summary>The player dies: pays the kills, opens the end panel, says "end", then dies as every character does.</summary>
    public override void ondie()
    {
        if (InParty)
        {
            PartyMatch.Fall(this);
            return;
        }
        int earned = Kills * PointsPerKill;
        var store = cGamePlay.In(World)!;
        store.Point += earned;
        EndMatch(earned);
        Object.Send("OnMsg", "end");
        base.ondie();
        // The player already counts as dead, so its rank is one past the living.
        SetLabel("nRank", (CountAlive() + 1).ToString(CultureInfo.InvariantCulture));
        SetLabel("nKill", (scale - 1f).ToString(CultureInfo.InvariantCulture));
        SetLabel("nTotalPoint", earned.ToString(CultureInfo.InvariantCulture));
        World.Find("crown")?.SetActive(false);
    }

    /// <summary>Notes that the match has ended for this human, and what it paid.</summary>
    internal void Settle(int earned)
    {
        Ended = true;
        Earned = earned;
    }

    /// <summary>Set on P1 of a party once the party's match is over, so it ends once.</summary>
    internal bool partyOver;

    /// <summary>A human of a party falls as any character does.</summary>
    internal void FallAsCharacter() => base.ondie();

    /// <summary>Notes what the match paid, then opens the end panel, which can tell from the first frame it shows.</summary>
    internal void EndMatch(int earned)
    {
        Settle(earned);
        if (Live.Exists(gameOverUI))
            gameOverUI.SetActive(true);
    }

    // The labels live under the end panel, which is open by now; only active objects are found.
    internal void SetLabel(string name, string text)
    {
        if (World.Find(name)?.Get<TextLabel>() is { } label)
            label.text = text;
        else
            World.Log.Warning($"Player: the end panel has no label '{name}'.");
    }

    /// <summary>Delivered by the gestures when a finger goes down: the drag anchor moves under it.</summary>
    public void OnFingerDown(Gesture gesture) => FingerDown(gesture.Position);

    /// <summary>Delivered by the gestures as the finger moves.</summary>
    public void OnDrag(Gesture gesture) => Drag(gesture.Delta, gesture.Position);

    /// <summary>Delivered by the gestures when the finger lifts: the character keeps its heading and runs on.</summary>
    public void OnFingerUp(Gesture gesture) => _ = gesture;

    // In a party each human steers with their own keys or pad; a pointer would steer everyone's character at once.
    internal void FingerDown(Vector2 position)
    {
        if (!InParty)
            ctlPos = position;
    }

    /// <summary>
    /// The finger moved by <paramref name="moved"/> to <paramref name="position"/>: the heading points from the
    /// anchor to the finger, and the anchor trails the finger by at most <see cref="AnchorTrail"/> pixels.
    /// </summary>
    internal void Drag(Vector2 moved, Vector2 position)
    {
        if (moved.Length() <= 1f || InParty)
            return;
        var v = position - ctlPos;
        float length = v.Length();
        // A finger back exactly on the anchor gives no direction; the heading stays as it was.
        if (length <= 0f)
            return;
        targetDirection = v / length;
        if (length > AnchorTrail)
            ctlPos = position - targetDirection * AnchorTrail;
    }
}
