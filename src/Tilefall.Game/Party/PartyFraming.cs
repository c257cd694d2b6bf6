using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Maths;
using Tilefall.Engine.Rendering;
using Tilefall.Game.Arena;
using Tilefall.Game.Characters;

namespace Tilefall.Game.Party;

/// <summary>
/// How one camera shows a party: it stands over the middle of the living humans (at the offset the scene gave it
/// from P1) and widens its view as they spread, so each one, with the marks and name over it, stays on the screen —
/// but never so wide that a character shrinks below the least height that keeps it readable; past that the
/// humans farthest out may leave the edge until they come back together or fall.
/// </summary>
public static class PartyFraming
{
    /// <summary>The widest horizontal view a party's camera goes to, in degrees.</summary>
    public const float WidestAcross = 110f;

    /// <summary>Room kept round a human in view: beside it, below its middle and above it (its arrow and name), in metres.</summary>
    public const float Beside = 0.9f, Below = 0.7f, Above = 2.9f;

    /// <summary>The middle of the living humans still in play, or null when none is.</summary>
    public static Vector3? Middle(World world)
    {
        var sum = Vector3.Zero;
        int count = 0;
        foreach (var c in Character.CharactersIn(world))
        {
            if (c is Player { alive: true } human && human.Object.ActiveSelf)
            {
                sum += human.Transform.Position;
                count++;
            }
        }
        return count == 0 ? null : sum / count;
    }

    /// <summary>The widest horizontal view, in degrees, at which every living human, the farthest too, is still the camera's least height on the screen.</summary>
    public static float Readable(CameraController camera)
    {
        float widest = 180f;
        foreach (var c in Character.CharactersIn(camera.World))
        {
            if (c is Player { alive: true } human && human.Object.ActiveSelf)
                widest = MathF.Min(widest, camera.WidestKeepingCharacters(human.Transform.Position));
        }
        return widest;
    }

    /// <summary>
    /// The horizontal view, in degrees, for a party: what a solo match would frame (<paramref name="solo"/>), or
    /// wider to keep every living human in view, up to the least-height limit and <see cref="WidestAcross"/>.
    /// </summary>
    public static float Across(CameraController camera, Camera view, float solo)
    {
        if (Middle(camera.World) is null)
            return solo;
        var inverse = Quaternion.Inverse(camera.Transform.Rotation);
        var at = camera.Transform.Position;
        float aspect = view.Aspect;
        float tanAcross = 0f;
        foreach (var c in Character.CharactersIn(camera.World))
        {
            if (c is not Player { alive: true } human || !human.Object.ActiveSelf)
                continue;
            var p = human.Transform.Position;
            float size = human.Transform.LocalScale.Y;
            Need(p + new Vector3(0f, Above * size, 0f));
            Need(p - new Vector3(0f, Below * size, 0f));
        }
        float spread = 2f * StableMath.Atan2(tanAcross, 1f) * Angles.RadToDeg;
        return MathF.Max(solo, MathF.Min(spread, MathF.Min(WidestAcross, Readable(camera))));

        void Need(Vector3 point)
        {
            var local = Vector3.Transform(point - at, inverse);
            if (local.Z <= 0.1f)
                return;
            float sideways = (MathF.Abs(local.X) + Beside) / local.Z;
            float upright = MathF.Abs(local.Y) / local.Z * aspect;
            tanAcross = MathF.Max(tanAcross, MathF.Max(sideways, upright));
        }
    }
}
