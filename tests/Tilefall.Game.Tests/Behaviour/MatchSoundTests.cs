using System.Numerics;
using Tilefall.Engine.Audio;
using Tilefall.Engine.Ui;
using Tilefall.Game.Arena;
using Tilefall.Game.Characters;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

/// <summary>
/// A character that dies plays the scene's fall, whoever is credited; the other sounds of a match are the scene's
/// reactions to its messages (ShippedArenaReactionTests), so a touch, a win or a loss plays nothing from here.
/// </summary>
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
        sounds.fall = Source("fall");
    }

    public void Dispose() => stage.Dispose();

    private SoundSource Source(string name)
    {
        var source = stage.Make<SoundSource>(name, sounds.Object);
        source.clip = new SoundClip(name, name + ".wav", 0.3f);
        return source;
    }

    [Theory]
    // what happens → how often the fall played
    [InlineData("touch", 0)]
    [InlineData("bot falls", 1)] // the last bot is gone: the player wins
    [InlineData("player falls", 1)]
    [InlineData("both fall", 2)]
    [InlineData("nothing", 0)]
    public void A_death_plays_the_fall_and_nothing_else_plays_it(string happens, int falls)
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
            case "both fall":
                player.Transform.Position = new Vector3(0f, -3f, 0f);
                bot.Transform.Position = new Vector3(0f, -3f, 1f);
                break;
        }
        stage.Frames(5, Step);

        Assert.Equal(falls, sounds.fall!.PlayCount);
        Assert.Equal(falls > 0, sounds.fall.IsPlaying);
    }
}
