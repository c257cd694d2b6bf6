using System.Numerics;
using Tilefall.Engine.Audio;
using Tilefall.Engine.Core;
using Tilefall.Engine.Effects;
using Tilefall.Engine.Labels;
using Tilefall.Engine.Storage;
using Tilefall.Game.Characters;
using Tilefall.Game.Panels;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

/// <summary>
/// Every character of a shipped arena answers the match's messages as its scene says: a sound, a burst, a label that
/// pops up and goes, a hop; the player greets once the count is over, and the end panel plays the win and the loss.
/// </summary>
public sealed class ShippedArenaReactionTests
{
    /// <summary>The build indices of the shipped arenas, every one the build list names.</summary>
    public static TheoryData<int> EveryArena => [.. Shipped.Arenas];

    public static TheoryData<int, bool, string> Messages()
    {
        var data = new TheoryData<int, bool, string>();
        for (int arena = 1; arena <= 3; arena++)
        {
            foreach (var player in new[] { true, false })
            {
                foreach (var message in new[] { "bump", "attack", "kill" })
                    data.Add(arena, player, message);
            }
        }
        return data;
    }

    /// <summary>What answers each message: its sound, and for a push from behind and a kill a burst and a label.</summary>
    private static (string Sound, string? Burst, string? Pop, bool Hops) Reaction(string message) => message switch
    {
        "bump" => ("bump sound", null, null, false),
        "attack" => ("attack sound", "attack burst", "attack pop", false),
        _ => ("kill sound", "kill burst", "kill pop", true),
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Each_message_a_character_gets_plays_its_sound_and_shows_its_burst_and_label_which_then_goes(int arena, bool player, string message)
    {
        using var run = Started(arena);
        var who = player ? (Character)run.World.FindFirst<Player>()! : Character.Characters.OfType<NPC>().First(b => b.alive);
        Alone(run, who);
        var reactions = Reactions(who);
        var (sound, burst, pop, hops) = Reaction(message);
        var played = Components<TimedPlayback>(reactions).ToDictionary(p => p, p => p.PlayCount);

        who.Object.Send("OnMsg", message);
        run.Seconds(0.1f);

        // Its own sound and burst, and nothing else of its reactions.
        var now = played.Keys.Where(p => p.PlayCount != played[p]).Select(p => p.Object.Name).Order(StringComparer.Ordinal);
        Assert.Equal(new[] { sound, burst }.OfType<string>().Order(StringComparer.Ordinal), now);
        var shown = Pops(reactions).Where(p => p.Object.ActiveSelf).Select(p => p.Object.Name).ToList();
        Assert.Equal(pop is null ? [] : [pop], shown);
        if (pop is not null)
        {
            var label = Named(reactions, pop).Get<TextLabel3D>()!;
            // Up over the character, square to the camera whichever way the character faces.
            Assert.True(label.Transform.Position.Y > who.Transform.Position.Y + 1.5f);
            Assert.True(MathF.Abs(Quaternion.Dot(run.World.Graphics.MainCamera!.Transform.Rotation, label.Transform.Rotation)) > 0.9999f);
        }
        var pivot = who.Transform.GetChild(0);
        Assert.Equal(hops, pivot.LocalPosition.Y > 0.1f);

        run.Seconds(1.2f);
        Assert.DoesNotContain(Pops(reactions), p => p.Object.ActiveSelf);
        Assert.Equal(0f, pivot.LocalPosition.Y);
        Assert.All(Components<ParticleEffect>(reactions), e => Assert.False(e.IsPlaying));
        Assert.Empty(run.Problems);
    }

    [Theory]
    [MemberData(nameof(EveryArena))]
    public void A_touch_between_the_player_and_a_bot_plays_the_bump_of_each_and_a_push_from_behind_puffs_on_the_one_pushed(int arena)
    {
        using var run = Started(arena);
        var player = run.World.FindFirst<Player>()!;
        var bot = Character.Characters.OfType<NPC>().First(b => b.alive);
        Alone(run, player, and: bot);
        var bumps = (Sound(player, "bump sound").PlayCount, Sound(bot, "bump sound").PlayCount);
        var attacks = Sound(player, "attack sound").PlayCount;
        // The bot stands just in front of the player, both facing +z: the player hits it from behind.
        Place(player, new Vector3(0f, player.Transform.Position.Y, 0f));
        Place(bot, new Vector3(0f, player.Transform.Position.Y, 0.6f));
        player.bumpingCooldown = -1f;
        bot.bumpingCooldown = -1f;

        run.World.Touch(player, bot);

        // The pushed one says "attack" to the player and is launched with its puff; the player says "bump" to it.
        Assert.Equal(attacks + 1, Sound(player, "attack sound").PlayCount);
        Assert.Equal((bumps.Item1, bumps.Item2 + 1), (Sound(player, "bump sound").PlayCount, Sound(bot, "bump sound").PlayCount));
        Assert.True(bot.ps!.IsPlaying);
        Assert.False(player.ps!.IsPlaying);
        // A bot's bumps are all over the floor: the player's own are the loud ones.
        Assert.True(Sound(bot, "bump sound").volume < Sound(player, "bump sound").volume);
    }

    [Theory]
    [InlineData(1, "1")]
    [InlineData(2, "2")]
    [InlineData(3, "3")]
    [InlineData(1, "3")]
    public void Each_opening_message_shows_its_own_greeting_with_its_own_sound_and_a_hop_a_little_after_it_comes(int arena, string opening)
    {
        using var run = Started(arena);
        var player = run.World.FindFirst<Player>()!;
        Alone(run, player);
        var reactions = Reactions(player);
        var before = Sources(reactions).ToDictionary(s => s.Object.Name, s => s.PlayCount);

        player.Object.Send("OnMsg", opening);
        run.Seconds(0.5f);
        Assert.DoesNotContain(Pops(reactions), p => p.Object.ActiveSelf);
        run.Seconds(0.4f);

        Assert.Equal(["greeting " + opening], Pops(reactions).Where(p => p.Object.ActiveSelf).Select(p => p.Object.Name));
        Assert.Equal(["greet" + opening + " sound"], Sources(reactions).Where(s => s.PlayCount != before[s.Object.Name]).Select(s => s.Object.Name));
        Assert.True(player.Transform.GetChild(0).LocalPosition.Y > 0f, "the player hops as it greets");
    }

    [Theory]
    [MemberData(nameof(EveryArena))]
    public void The_three_greetings_differ_in_both_languages_and_in_sound(int arena)
    {
        using var run = Started(arena);
        var reactions = Reactions(run.World.FindFirst<Player>()!);

        var pops = Pops(reactions).Where(p => p.Object.Name.StartsWith("greeting ", StringComparison.Ordinal)).ToList();
        var clips = Sources(reactions).Where(s => s.Object.Name.StartsWith("greet", StringComparison.Ordinal)).Select(s => s.clip!.Name).ToList();

        Assert.Equal(3, pops.Count);
        // The label's own text is the Chinese one until it first shows; the English one is its text action's.
        Assert.Equal(3, pops.Select(p => p.text).Distinct().Count());
        Assert.Equal(3, pops.Select(p => p.Object.Get<Tilefall.Game.Scripting.Language.AutoTextAction>()!.englishText).Distinct().Count());
        Assert.Equal(3, clips.Distinct().Count());
        // Bots do not greet.
        Assert.DoesNotContain(Pops(Reactions(Character.Characters.OfType<NPC>().First())), p => p.Object.Name.StartsWith("greeting ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_players_own_greeting_waits_for_the_count_and_pops_once_the_match_runs(int arena)
    {
        using var run = new ArenaRun(seed: 5);
        run.Load(arena);
        var reactions = Reactions(run.World.FindFirst<Player>()!);
        var count = run.World.FindFirst<GetReady>()!;
        for (int i = 0; i < 200 && !count.HoldsWorld; i++)
            run.Host.Run(1);
        Assert.True(count.HoldsWorld);
        run.Seconds(2f);
        Assert.DoesNotContain(Pops(reactions), p => p.Object.ActiveSelf);

        run.PastGetReady();
        run.Seconds(0.9f);

        Assert.Single(Pops(reactions), p => p.Object.ActiveSelf && p.Object.Name.StartsWith("greeting ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null, "击倒！")]
    [InlineData("english", "KO!")]
    [InlineData("chinese", "击倒！")]
    public void A_label_pops_up_in_the_display_language_from_its_first_frame(string? language, string expected)
    {
        using var run = new ArenaRun();
        if (language is not null)
            run.World.Store!.SetString("language", language);
        run.Load(2);
        run.PastGetReady();
        var bot = Character.Characters.OfType<NPC>().First(b => b.alive);
        // Said during a frame, as a kill is: the label comes into view then, and is drawn at the end of it.
        bot.Object.Add<SaysOnFrame>().message = "kill";
        run.Host.Run(1);

        var label = Named(Reactions(bot), "kill pop");
        Assert.True(label.ActiveSelf);
        Assert.Equal(expected, label.Get<TextLabel3D>()!.text);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void The_end_panel_plays_the_fanfare_on_a_win_and_the_droop_on_a_loss(int arena, bool win)
    {
        using var run = Started(arena);
        var player = run.World.FindFirst<Player>()!;
        var losers = win ? Character.Characters.Where(c => c != player).ToList() : [player];
        foreach (var c in losers)
            c.DropBelowTheFloor();
        run.Seconds(0.2f);

        var panel = player.gameOverUI!.Transform;
        Assert.Equal(win ? 1 : 0, Sound(panel, "win sound").PlayCount);
        Assert.Equal(win ? 0 : 1, Sound(panel, "lose sound").PlayCount);
        Assert.True(Sound(panel, win ? "win sound" : "lose sound").IsPlaying);
    }

    private static ArenaRun Started(int arena)
    {
        var run = new ArenaRun(seed: 3);
        run.Load(arena);
        run.PastGetReady();
        // The greeting of the match's own opening has come and gone.
        run.Seconds(2f);
        return run;
    }

    private static Transform Reactions(Character c) => Named(c.Transform, "reactions").Transform;

    /// <summary>
    /// Takes every other character (but <paramref name="and"/>) out of play, so nobody else's bumps come in while a
    /// test watches this one, and waits until what earlier bumps showed has gone.
    /// </summary>
    private static void Alone(ArenaRun run, Character who, Character? and = null)
    {
        foreach (var c in Character.Characters.Where(c => c != who && c != and))
            c.Object.SetActive(false);
        run.Seconds(1.2f);
    }

    private static SceneObject Named(Transform parent, string name) =>
        parent.Children.Select(c => c.Object).SingleOrDefault(o => o.Name == name) ?? throw new InvalidOperationException($"'{parent.Object.Name}' has no child '{name}'");

    private static List<T> Components<T>(Transform under) where T : Component
    {
        var found = new List<T>();
        under.Object.GetInDescendants(found, includeInactive: true);
        return found;
    }

    private static List<SoundSource> Sources(Transform reactions) => Components<SoundSource>(reactions);

    private static SoundSource Sound(Character c, string name) => Sound(Reactions(c), name);

    private static SoundSource Sound(Transform parent, string name) => Named(parent, name).Get<SoundSource>()!;

    /// <summary>The labels that pop up, shown or not.</summary>
    private static List<TextLabel3D> Pops(Transform reactions) => Components<TextLabel3D>(reactions);

    private static void Place(Character c, Vector3 at)
    {
        c.Transform.Position = at;
        c.Transform.Rotation = Quaternion.Identity;
        c.direction = c.targetDirection = new Vector2(0f, 1f);
    }
}

/// <summary>Sends a message to its own object in its first frame, as a character's step or contact does mid-frame.</summary>
public sealed class SaysOnFrame : Component
{
    public string message = "";
    private bool said;

    protected override void OnFrame()
    {
        if (said)
            return;
        said = true;
        Object.Send("OnMsg", message);
    }
}
