using Tilefall.Engine.Core;
using Tilefall.Engine.Rendering;

namespace Tilefall.Game.Replay;

/// <summary>A line across the top of the screen while a recorded match is shown: that it is a replay, and how to leave it.</summary>
public sealed class ReplayBanner : Component
{
    public const string ObjectName = "replay banner";

    /// <summary>Size at a window 720 pixels high; it grows and shrinks with the window's height.</summary>
    public const float FontSize = 26f;

    private const float ReferenceHeight = 720f;

    private readonly LabelStyle style = new() { Alignment = TextAlign.Center };

    public string text = "";

    /// <summary>Puts a banner into <paramref name="world"/>, kept across its loads.</summary>
    public static ReplayBanner Show(World world, string text)
    {
        var holder = world.CreateObject(ObjectName);
        world.KeepAcrossLoads(holder);
        var banner = holder.Add<ReplayBanner>();
        banner.text = text;
        return banner;
    }

    /// <summary>Runs in every overlay pass: the line, centred near the top, in a pale gold that reads over sky and floor.</summary>
    protected override void OnOverlay()
    {
        float unit = World.ScreenHeight / ReferenceHeight;
        style.FontSize = (int)MathF.Round(FontSize * unit);
        var overlay = World.Graphics.Overlay;
        overlay.Color = new Color(1f, 0.93f, 0.6f);
        overlay.Label(new Rect(0f, 10f * unit, World.ScreenWidth, style.FontSize * 1.4f), text, style);
        overlay.Color = Color.White;
    }
}
