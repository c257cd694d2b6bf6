using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tilefall.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // A straight-down ray over a layer of many bodies (every character looks for the floor below it each step, over
    // thousands of tiles) tests only the shapes whose bounds cover its column: a grid over the layers' shapes, made
    // again when a query finds the world changed since (a body of those layers moving in a step, a body placed, added,
    // removed, reshaped or moved to another layer). A resting floor keeps its grid from step to step.
    // How far past its bounds a shape still counts as covering a column.
    private const float ColumnMargin = 1e-3f;

    // The layers' shapes as the last build found them, walked again by both of its passes.
    private readonly List<RigidBodyShape> columnSources = [];
    private RigidBodyShape[] columnShapes = [];
    private int[] columnStarts = [];
    private int[] columnFill = [];
    private int columnsMask;
    private bool columnsBuilt;

    // The layers with a body that may have moved in a step since the grid was made: every dynamic body's, and a
    // kinematic body's that moved by velocity.
    private uint movedLayers;
    private long columnsLayout = -1;
    private long layout;
    private float columnsMinX, columnsMinZ, columnsCell;
    private int columnsAcross, columnsDown;

    /// <summary>
    /// Whether a ray from <paramref name="origin"/> meets any shape within <paramref name="maxDistance"/> among bodies
    /// whose layer is in <paramref name="layerMask"/>: the answer of <see cref="CastRay(Vector3, Vector3, float, int, out RayHit)"/>
    /// without the hit, so a ray straight up or down need not find the nearest.
    /// </summary>
    public bool RayHits(Vector3 origin, Vector3 direction, float maxDistance, int layerMask)
    {
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length) || !(maxDistance > 0f) || !IsFinite(origin))
            return false;
        var dir = direction / length;
        if (dir.X != 0f || dir.Z != 0f || FewBodiesOn(layerMask))
            return CastRay(origin, direction, maxDistance, layerMask, out _);
        float maxLambda = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!columnsBuilt || columnsMask != layerMask || columnsLayout != layout || (movedLayers & unchecked((uint)layerMask)) != 0)
            BuildColumns(layerMask);
        int cell = ColumnOf(origin.X, origin.Z);
        if (cell < 0)
            return false;
        JVector o = origin.ToJ(), d = dir.ToJ();
        for (int i = columnStarts[cell], end = columnStarts[cell + 1]; i < end; i++)
        {
            var shape = columnShapes[i];
            // Only a shape whose bounds hold the column can be met; then the tree's own test of the shape, and its rule
            // for a ray that starts inside one (no normal: skipped).
            var b = shape.WorldBoundingBox;
            if (origin.X < b.Min.X - ColumnMargin || origin.X > b.Max.X + ColumnMargin || origin.Z < b.Min.Z - ColumnMargin || origin.Z > b.Max.Z + ColumnMargin)
                continue;
            if (shape.RayCast(o, d, out var normal, out float lambda) && lambda < maxLambda && normal != JVector.Zero)
                return true;
        }
        return false;
    }

    // Something moved, came, went or changed its shape or layer outside a step: the grid is made again when next asked.
    private void LayoutChanged() => layout++;

    internal void ShapeChanged() => LayoutChanged();

    private void BuildColumns(int layerMask)
    {
        columnsBuilt = true;
        movedLayers = 0;
        columnsMask = layerMask;
        columnsLayout = layout;
        columnSources.Clear();
        for (uint mask = unchecked((uint)layerMask); mask != 0; mask &= mask - 1)
        {
            var list = layerBodies[BitOperations.TrailingZeroCount(mask)];
            for (int i = 0; i < list.Count; i++)
            {
                var shapes = list[i].Shapes;
                for (int k = 0; k < shapes.Count; k++)
                {
                    if (shapes[k].Native is { } shape)
                        columnSources.Add(shape);
                }
            }
        }
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue, area = 0f;
        int count = columnSources.Count;
        for (int i = 0; i < count; i++)
        {
            var b = columnSources[i].WorldBoundingBox;
            minX = MathF.Min(minX, b.Min.X);
            minZ = MathF.Min(minZ, b.Min.Z);
            maxX = MathF.Max(maxX, b.Max.X);
            maxZ = MathF.Max(maxZ, b.Max.Z);
            area += (b.Max.X - b.Min.X) * (b.Max.Z - b.Min.Z);
        }
        // About one shape's footprint a cell, and never more cells than a few for each shape.
        minX -= 2f * ColumnMargin;
        minZ -= 2f * ColumnMargin;
        float width = MathF.Max(maxX - minX, 0f) + 4f * ColumnMargin, depth = MathF.Max(maxZ - minZ, 0f) + 4f * ColumnMargin;
        float cell = MathF.Sqrt(MathF.Max(area / MathF.Max(count, 1), 1e-6f));
        cell = MathF.Max(cell, MathF.Sqrt(width * depth / (4f * count + 16f)));
        if (count == 0 || !float.IsFinite(cell) || !float.IsFinite(width) || !float.IsFinite(depth))
        {
            columnsAcross = columnsDown = 0;
            EnsureColumns(0, 0);
            return;
        }
        columnsMinX = minX;
        columnsMinZ = minZ;
        columnsCell = cell;
        columnsAcross = (int)(width / cell) + 1;
        columnsDown = (int)(depth / cell) + 1;
        int cells = columnsAcross * columnsDown;
        // Two passes: how many shapes each cell holds, then the shapes in place (each in every cell its bounds cover).
        EnsureColumns(cells, 0);
        Array.Clear(columnStarts, 0, cells + 1);
        int total = Cover(fill: false);
        EnsureColumns(cells, total);
        for (int c = 0, sum = 0; c <= cells; c++)
        {
            int n = columnStarts[c];
            columnStarts[c] = sum;
            columnFill[c] = sum;
            sum += n;
        }
        Cover(fill: true);
    }

    // Counts into columnStarts (fill false), or places the shapes at columnFill (fill true); gives the placements.
    private int Cover(bool fill)
    {
        int total = 0;
        for (int i = 0; i < columnSources.Count; i++)
        {
            var shape = columnSources[i];
            var b = shape.WorldBoundingBox;
            int x0 = Clamp((int)((b.Min.X - ColumnMargin - columnsMinX) / columnsCell), columnsAcross);
            int x1 = Clamp((int)((b.Max.X + ColumnMargin - columnsMinX) / columnsCell), columnsAcross);
            int z0 = Clamp((int)((b.Min.Z - ColumnMargin - columnsMinZ) / columnsCell), columnsDown);
            int z1 = Clamp((int)((b.Max.Z + ColumnMargin - columnsMinZ) / columnsCell), columnsDown);
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    int c = z * columnsAcross + x;
                    if (fill)
                        columnShapes[columnFill[c]++] = shape;
                    else
                        columnStarts[c]++;
                    total++;
                }
            }
        }
        return total;
    }

    private static int Clamp(int i, int n) => Math.Clamp(i, 0, n - 1);

    // The cell of a column, or −1 outside the grid (no shape's bounds reach there).
    private int ColumnOf(float x, float z)
    {
        if (columnsAcross == 0)
            return -1;
        float fx = (x - columnsMinX) / columnsCell, fz = (z - columnsMinZ) / columnsCell;
        if (!(fx >= 0f) || !(fz >= 0f) || fx >= columnsAcross || fz >= columnsDown)
            return -1;
        return (int)fz * columnsAcross + (int)fx;
    }

    // The grid's arrays grow and are kept, so a world in steady play makes the grid again without allocating.
    private void EnsureColumns(int cells, int placements)
    {
        if (columnStarts.Length < cells + 1)
        {
            columnStarts = new int[Math.Max(cells + 1, columnStarts.Length * 2)];
            columnFill = new int[columnStarts.Length];
        }
        if (columnShapes.Length < placements)
            columnShapes = new RigidBodyShape[Math.Max(placements, columnShapes.Length * 2)];
    }
}
