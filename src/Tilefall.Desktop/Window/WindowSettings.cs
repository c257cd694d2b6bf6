using System.Numerics;
using Raylib_cs;
using Tilefall.Engine.Core;
using Tilefall.Engine.Storage;

namespace Tilefall.Desktop.Window;

/// <summary>
/// What the player set up around the game: where the window was and how large (its last place out of fullscreen),
/// whether it was fullscreen, and whether sound was on. Kept in the world's store beside the progress, under keys
/// that begin with <see cref="Prefix"/>, which no key of the game's begins with.
/// </summary>
internal sealed record WindowSettings(int Width, int Height, Vector2? Position, bool Fullscreen, bool Sound)
{
    public const string Prefix = "tilefall.settings.";
    public const string WidthKey = Prefix + "window.width";
    public const string HeightKey = Prefix + "window.height";
    public const string XKey = Prefix + "window.x";
    public const string YKey = Prefix + "window.y";
    public const string FullscreenKey = Prefix + "window.fullscreen";
    public const string SoundKey = Prefix + "sound";

    /// <summary>The smallest window the game lays out, and the largest size it takes from the store.</summary>
    public const int MinWidth = 320, MinHeight = 240, MaxSide = 16384;

    public static WindowSettings Default { get; } = new(1280, 720, null, false, true);

    /// <summary>The settings a store holds, each one that is missing or out of bounds at its default.</summary>
    public static WindowSettings Read(KeyStore? store)
    {
        if (store is null)
        {
            return Default;
        }
        var width = store.GetInt(WidthKey, Default.Width);
        var height = store.GetInt(HeightKey, Default.Height);
        if (width is < MinWidth or > MaxSide || height is < MinHeight or > MaxSide)
        {
            (width, height) = (Default.Width, Default.Height);
        }
        Vector2? position = store.HasKey(XKey) && store.HasKey(YKey)
            ? new Vector2(store.GetInt(XKey, int.MinValue), store.GetInt(YKey, int.MinValue))
            : null;
        if (position is { } p && (p.X == int.MinValue || p.Y == int.MinValue))
        {
            position = null;
        }
        return new WindowSettings(width, height, position, store.GetInt(FullscreenKey, 0) == 1, store.GetInt(SoundKey, 1) != 0);
    }

    /// <summary>Writes the settings that differ from <paramref name="before"/> in one transaction.</summary>
    public void Write(KeyStore store, WindowSettings? before)
    {
        store.WriteBatch(batch =>
        {
            if (before is null || Width != before.Width || Height != before.Height)
            {
                batch.SetInt(WidthKey, Width);
                batch.SetInt(HeightKey, Height);
            }
            if (Position is { } p && (before is null || before.Position != p))
            {
                batch.SetInt(XKey, (int)p.X);
                batch.SetInt(YKey, (int)p.Y);
            }
            if (before is null || Fullscreen != before.Fullscreen)
            {
                batch.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
            }
            if (before is null || Sound != before.Sound)
            {
                batch.SetInt(SoundKey, Sound ? 1 : 0);
            }
        });
    }

    /// <summary>The window as it is now, with the sound of <paramref name="world"/>; out of fullscreen its own place and size, in it the last ones known.</summary>
    public WindowSettings Now(World world)
    {
        var fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (fullscreen)
        {
            return this with { Fullscreen = true, Sound = world.Audio.Enabled };
        }
        return new WindowSettings(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.GetWindowPosition(), false, world.Audio.Enabled);
    }
}

/// <summary>
/// Keeps the settings in the store as the player changes them: the sound and fullscreen at once, the window's place
/// and size once they have stood still for <see cref="SettleFrames"/> frames (a drag of the window's edge is many
/// sizes), and whatever is left when the window closes.
/// </summary>
internal sealed class SettingsKeeper(KeyStore store, WindowSettings saved)
{
    public const int SettleFrames = 30;

    private WindowSettings _saved = saved;
    private WindowSettings _seen = saved;
    private int _still;

    /// <summary>After each frame: notes what changed and saves what is due.</summary>
    public void Follow(World world)
    {
        var now = _saved.Now(world);
        if (now == _saved)
        {
            _seen = now;
            return;
        }
        _still = now == _seen ? _still + 1 : 0;
        _seen = now;
        var urgent = now.Sound != _saved.Sound || now.Fullscreen != _saved.Fullscreen;
        if (urgent || _still >= SettleFrames)
        {
            Save(now);
        }
    }

    /// <summary>Saves what has changed and not been saved yet (the window is closing).</summary>
    public void Flush(World world)
    {
        var now = _saved.Now(world);
        if (now != _saved)
        {
            Save(now);
        }
    }

    private void Save(WindowSettings now)
    {
        now.Write(store, _saved);
        _saved = now;
    }
}
