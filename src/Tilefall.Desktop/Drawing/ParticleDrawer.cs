using System.Numerics;
using Raylib_cs;
using Tilefall.Engine.Effects;

namespace Tilefall.Desktop.Drawing;

/// <summary>
/// Draws the bursts that are playing: each particle of a <see cref="ParticleEffect"/> a small unlit cube in the
/// effect's colour, where the effect says it is now, scaled with the effect's object. Drawn after the scene (depth
/// tested, so a burst behind a pillar is hidden) and before the 3D labels.
/// </summary>
internal static class ParticleDrawer
{
    public static void Draw(DrawList list, Camera3D camera)
    {
        if (list.Particles.Count == 0)
        {
            return;
        }
        Raylib.BeginMode3D(camera);
        foreach (var (effect, world) in list.Particles)
        {
            var origin = new Vector3(world.M41, world.M42, world.M43);
            // The object's own size, so a grown character's burst grows with it.
            var scale = (new Vector3(world.M11, world.M12, world.M13).Length() + new Vector3(world.M21, world.M22, world.M23).Length()
                + new Vector3(world.M31, world.M32, world.M33).Length()) / 3f;
            for (var i = 0; i < effect.count; i++)
            {
                var edge = effect.Particle(i, out var offset) * scale;
                if (edge <= 0f)
                {
                    continue;
                }
                Raylib.DrawCube(RaylibSpace.Point(origin + (offset * scale)), edge, edge, edge, Palette.ToRaylib(effect.ColorOf(i)));
            }
        }
        Raylib.EndMode3D();
    }
}
