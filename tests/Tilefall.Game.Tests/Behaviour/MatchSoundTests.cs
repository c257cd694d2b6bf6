using System.Numerics;
using Tilefall.Engine.Audio;
using Tilefall.Engine.Rendering;
using Tilefall.Game.Arena;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

/// <summary>The characters play the match's sounds on their own events, through the scene's sound sources.</summary>
public sealed class MatchSoundTests : IDisposable
{
    private const float Step = 0.02f;

    private readonly Stage stage = new();
    private readonly MatchSounds sounds;

    public MatchSoundTests()
    {
        stage.World.NewStore(Skins.Named("origin", "comcom", "green", "red", "blue", "gold", "pink"));
        stage.Make<global>("global");
        sounds = stage.Make<MatchSounds>("sounds");
        sounds.bump = Source("bump");
        sounds.fall = Source("fall");
        sounds.win = Source("win");
        sounds.lose = Source("lose");
    }

    public void Dispose() => stage.Dispose();

    private SoundSource Source(string name)
    {
        var source = stage.Make<SoundSource>(name, sounds.Object);
        source.clip = new SoundClip(name, name + ".wav", 0.3f);
        return source;
    }

    private int[] Plays() => [sounds.bump!.PlayCount, sounds.fall!.PlayCount, sounds.win!.PlayCount, sounds.lose!.PlayCount];

    [Theory]
    // what happens → how often the bump, the fall, the win and the loss played
    [InlineData("touch", 2, 0, 0, 0)] // each side of the contact plays the one shared bump
    [InlineData("bot falls", 0, 1, 1, 0)] // the last bot is gone: the player wins
    [InlineData("player falls", 0, 1, 0, 1)]
    [InlineData("nothing", 0, 0, 0, 0)]
    public void Each_event_of_the_match_plays_its_sound(string happens, int bump, int fall, int win, int lose)
    {
        var player = stage.MakeCharacter<Player>("player", Vector3.Zero);
        var panel = stage.Make("end panel");
        panel.SetActive(false);
        foreach (var label in new[] { "nRank", "nKill", "nTotalPoint", "record" })
            stage.Make(label, panel).Add<UiText>();
        player.gameOverUI = panel;
        var bot = stage.MakeCharacter<Character>("bot", new Vector3(0f, 0f, 1f));
        stage.Open();
        stage.Frames(1, Step);

        switch (happens)
        {
            case "touch":
                stage.World.Touch(player, bot);
                break;
            case "bot falls":
                bot.Transform.Position = new Vector3(0f, -3f, 0f);
                break;
            case "player falls":
                player.Transform.Position = new Vector3(0f, -3f, 0f);
                break;
        }
        stage.Frames(5, Step);

        Assert.Equal([bump, fall, win, lose], Plays());
        Assert.All(new[] { sounds.bump, sounds.fall, sounds.win, sounds.lose }, s => Assert.Equal(s!.PlayCount > 0, s.IsPlaying));
    }
}
