/*
 * Checks that pressing M mutes the sound sources that exist at that moment, parented ones
 * included, and leaves no lasting mute on those made afterwards.
 */
using Tilefall.Engine.Audio;
using Tilefall.Engine.Input;

namespace Tilefall.Game.Tests.Ads;

public sealed class MuteKeyTests
{
    [Fact]
    public void M_mutes_every_sound_present_and_a_later_one_plays_normally()
    {
        using var ads = new AdsWorld();
        ads.Start();
        var first = ads.World.CreateObject("music").Add<SoundSource>();
        var child = ads.World.CreateObject("bump", first.Object.Transform).Add<SoundSource>();
        ads.Frame();
        Assert.False(first.mute);

        ads.World.Input.Feed.PressKey(Key.M);
        ads.Frame();
        Assert.True(first.mute);
        Assert.True(child.mute);

        // Made after the key press; three frames give a mute that was reapplied every frame time
        // to show.
        var later = ads.World.CreateObject("later").Add<SoundSource>();
        ads.Frame(3);
        Assert.False(later.mute);
    }
}
