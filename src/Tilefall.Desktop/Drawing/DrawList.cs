using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Effects;
using Tilefall.Engine.Labels;
using Tilefall.Engine.Rendering;
using Tilefall.Engine.Ui;

namespace Tilefall.Desktop.Drawing;

/// <summary>A renderer to draw this frame, with its world matrix (engine space).</summary>
internal readonly record struct DrawnRenderer(Renderer Renderer, Matrix4x4 World);

/// <summary>A 3D text label with its world matrix (engine space).</summary>
internal readonly record struct DrawnLabel(TextLabel3D Label, Matrix4x4 World);

/// <summary>A burst of particles that is playing, with its object's world matrix (engine space).</summary>
internal readonly record struct DrawnParticles(ParticleEffect Effect, Matrix4x4 World);

/// <summary>
/// One walk over the scene per frame, parents before children and in child order, that gathers what the
/// window draws: renderers with their world matrices (each computed once from its parent's, not
/// again per object), the ones among them that cast shadows, UI elements in drawing order, 3D labels, playing
/// particle bursts (what it plays is the world's mix, <see cref="World.Audio"/>). Inactive subtrees are skipped
/// whole. The lists keep their capacity, so a steady frame allocates nothing.
/// </summary>
internal sealed class DrawList
{
    public List<DrawnRenderer> Renderers { get; } = new(1024);

    /// <summary>The drawn renderers that cast a shadow.</summary>
    public List<DrawnRenderer> ShadowCasters { get; } = new(32);

    /// <summary>UI images and texts in the order they are drawn: a parent under its children, earlier siblings under later ones.</summary>
    public List<Component> Ui { get; } = new(64);

    public List<DrawnLabel> Labels { get; } = new(16);

    public List<DrawnParticles> Particles { get; } = new(16);

    public void Gather(World world)
    {
        Renderers.Clear();
        ShadowCasters.Clear();
        Ui.Clear();
        Labels.Clear();
        Particles.Clear();
        var objects = world.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Transform.Parent is null && o.ActiveInHierarchy && !o.IsTemplate)
            {
                Visit(o, Matrix4x4.Identity, root: true);
            }
        }
    }

    private void Visit(SceneObject o, in Matrix4x4 parentWorld, bool root)
    {
        var t = o.Transform;
        var local = RaylibSpace.Local(t.LocalPosition, t.LocalRotation, t.LocalScale);
        var world = root ? local : local * parentWorld;
        var components = o.Components;
        for (var k = 0; k < components.Count; k++)
        {
            switch (components[k])
            {
                case Renderer r when r.Draws:
                    Renderers.Add(new DrawnRenderer(r, world));
                    if (r.castShadows)
                    {
                        ShadowCasters.Add(new DrawnRenderer(r, world));
                    }
                    break;
                case UiImage or UiText when components[k].Enabled:
                    Ui.Add(components[k]);
                    break;
                case TextLabel3D label when label.Enabled && label.text.Length > 0:
                    Labels.Add(new DrawnLabel(label, world));
                    break;
                case ParticleEffect p when p.IsPlaying:
                    Particles.Add(new DrawnParticles(p, world));
                    break;
            }
        }
        for (var c = 0; c < t.ChildCount; c++)
        {
            var child = t.GetChild(c).Object;
            if (child.ActiveInHierarchy)
            {
                Visit(child, world, root: false);
            }
        }
    }
}
