using Tilefall.Engine.Core;
using Tilefall.Engine.Labels;
using Tilefall.Engine.Ui;

namespace Tilefall.Engine.Rendering;

/// <summary>
/// The drawing state of a world that is not on any one object: shader keywords, the overlay, debug lines, the
/// font metrics used for measuring, the cameras and the UI buttons that take clicks.
/// </summary>
public sealed class Graphics : IFrameService
{
    private readonly List<Camera> cameras = [];

    internal Graphics(World world)
    {
        Overlay = new Overlay(this);
        Ui = new UiLayer(world);
        world.AddFrameService(this);
    }

    public ShaderKeywords Keywords { get; } = new();

    public Overlay Overlay { get; }

    public DebugLines DebugLines { get; } = new();

    public UiLayer Ui { get; }

    /// <summary>Measures text for the overlay and text elements; the window replaces the approximation with its font.</summary>
    public IFontMetrics FontMetrics { get; set; } = ApproximateFontMetrics.Instance;

    /// <summary>The first active, enabled camera marked main, or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (c.main && c.IsActiveAndEnabled)
                    return c;
            }
            return null;
        }
    }

    internal void AddCamera(Camera camera)
    {
        if (!cameras.Contains(camera))
            cameras.Add(camera);
    }

    internal void RemoveCamera(Camera camera) => cameras.Remove(camera);

    /// <summary>A new frame: last frame's overlay labels and debug lines have been drawn.</summary>
    void IFrameService.OnFrameBoundary(World world)
    {
        Overlay.BeginFrame();
        DebugLines.BeginFrame();
    }
}
