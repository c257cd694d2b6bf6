using Tilefall.Engine.Messages;
using Tilefall.Engine.Rendering;
using Tilefall.Engine.Scenes;
using Tilefall.Engine.Ui;
using Tilefall.Game.Scripting.Core;

namespace Tilefall.Game.Scripting.Sequences;

/// <summary>A flip-book: a sequence whose every step shows the next of <see cref="sprites"/> on the screen image of its own object.</summary>
public class GIF : CustomTimeSquence
{
    public List<Texture?> sprites = [];

    private bool reported;

    /// <summary>Answers the sequence's own steps: step i shows picture i, counted round the list.</summary>
    [SceneCallable]
    public void OnTimeSequnece(int i)
    {
        var image = Object.Get<UiImage>();
        if (image is null || sprites is null || sprites.Count == 0)
        {
            AuthoringErrors.Once(this, ref reported, image is null ? "object" : nameof(sprites), image is null ? "has no UiImage to show the pictures on" : "is empty; there is nothing to show");
            return;
        }
        int m = sprites.Count;
        image.sprite = sprites[((i % m) + m) % m];
    }

    public override void CheckAuthoring(AuthoringReport report)
    {
        base.CheckAuthoring(report);
        if (sprites is null || sprites.Count == 0)
            report.Error(nameof(sprites), "is empty: the flip-book has no pictures");
        if (Object.Get<UiImage>() is null)
            report.Error(nameof(sprites), "the object has no UiImage to show the pictures on");
    }
}
