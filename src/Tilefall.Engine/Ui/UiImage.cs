using Tilefall.Engine.Core;
using Tilefall.Engine.Rendering;

namespace Tilefall.Engine.Ui;

/// <summary>Where the filled part of an image starts.</summary>
public enum FillFrom
{
    Left,
    Right,
    Bottom,
    Top,
}

/// <summary>An image in the UI layer, drawn into the object's <see cref="UiRect"/>, tinted, and filled only in part when asked.</summary>
public sealed class UiImage : Component
{
    /// <summary>The picture; none draws a plain block of <see cref="color"/>.</summary>
    public Texture? sprite;

    public Color color = Color.White;

    /// <summary>The part drawn, 0 to 1, starting at <see cref="fillFrom"/>.</summary>
    public float fillAmount = 1f;

    public FillFrom fillFrom = FillFrom.Left;

    /// <summary>The part of the rect drawn, after the fill.</summary>
    public Rect FilledRect
    {
        get
        {
            var r = UiRect.ScreenRectOf(Object);
            float f = Math.Clamp(fillAmount, 0f, 1f);
            return fillFrom switch
            {
                FillFrom.Right => new Rect(r.XMax - (r.Width * f), r.Y, r.Width * f, r.Height),
                FillFrom.Bottom => new Rect(r.X, r.Y, r.Width, r.Height * f),
                FillFrom.Top => new Rect(r.X, r.YMax - (r.Height * f), r.Width, r.Height * f),
                _ => new Rect(r.X, r.Y, r.Width * f, r.Height),
            };
        }
    }
}
