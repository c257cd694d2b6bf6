using Tilefall.Game.Characters;

namespace Tilefall.Desktop.Tests.Host;

/// <summary>What a win and a new skin look like in the window.</summary>
[Collection(WindowCollection.Name)]
public sealed class CelebrationTests
{
    /// <summary>
    /// A win's confetti is drawn about the end panel's card: the same seeded match, won at the same frame, once as
    /// the scene has it and once with its celebration taken out, differs left and right of the card (where the
    /// arena shows, dimmed) in many pixels half a second on, and not at all with both taken out.
    /// </summary>
    [WindowTheory]
    [InlineData("arena1")]
    [InlineData("arena3")]
    public void A_win_throws_confetti_round_the_end_panel(string scene)
    {
        var shown = Won(scene, celebrates: true, save: true);
        var plain = Won(scene, celebrates: false, save: false);
        var again = Won(scene, celebrates: false, save: false);
        // Beside the card (520 of 1280 pixels wide, in the middle), above the bottom of the window.
        foreach (var (x0, x1) in new[] { (0.02, 0.29), (0.71, 0.98) })
        {
            Assert.Equal(0, Differing(plain, again, x0, x1));
            var confetti = Differing(shown, plain, x0, x1);
            Assert.True(confetti > 300, $"{scene}, from {x0} to {x1} of the width: {confetti} pixels of confetti");
        }
    }

    private static ScreenCapture Won(string scene, bool celebrates, bool save)
    {
        using var hosted = Hosted.OpenScene(scene, seed: 7);
        hosted.PastGetReady();
        hosted.Run(30);
        if (!celebrates)
        {
            hosted.World.Find("celebration")!.SetActive(false);
        }
        hosted.World.FindFirst<Player>()!.onWin();
        hosted.Run(30);
        return hosted.Capture(save ? Path.Combine(Hosted.Shots, $"celebration-{scene}.png") : null);
    }

    private static int Differing(ScreenCapture a, ScreenCapture b, double x0, double x1) =>
        Pixels.Region(a, x0, x1, 0.02, 0.95).Count(p => Pixels.Distance(p.C, b.At(p.X, p.Y)) > 40);
}
