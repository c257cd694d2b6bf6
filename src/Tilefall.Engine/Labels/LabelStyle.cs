namespace Tilefall.Engine.Labels;

/// <summary>How overlay labels are drawn. The overlay's default style is one shared instance: changing it changes later labels.</summary>
public sealed class LabelStyle
{
    public int FontSize { get; set; } = 16;

    public TextAlign Alignment { get; set; } = TextAlign.TopLeft;

    public LabelStyle Copy() => new() { FontSize = FontSize, Alignment = Alignment };
}
