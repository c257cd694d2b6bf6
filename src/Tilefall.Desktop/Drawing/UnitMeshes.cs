using System.Numerics;
using Raylib_cs;
using Tilefall.Engine.Rendering;

namespace Tilefall.Desktop.Drawing;

/// <summary>
/// The built-in shapes a renderer can name, each centred on its object, in raylib's space:
/// cube 1×1×1; sphere 1 across; capsule and cylinder 1 across and 2 tall along y; plane 1×1 lying in x–z
/// facing up; quad 1×1 standing in x–y and facing a camera that looks along +z (engine space); cone 1 across
/// at its base and 1 tall, its base on the origin.
/// </summary>
internal sealed class UnitMeshes : IDisposable
{
    private readonly Mesh[] _meshes = new Mesh[Enum.GetValues<MeshKind>().Length];

    public UnitMeshes()
    {
        _meshes[(int)MeshKind.Cube] = Raylib.GenMeshCube(1f, 1f, 1f);
        _meshes[(int)MeshKind.Sphere] = Sphere(0.5f, 10, 16);
        _meshes[(int)MeshKind.Capsule] = Meshes.Capsule(0.5f, 2f, 20, 6);
        _meshes[(int)MeshKind.Cylinder] = Cylinder(0.5f, 2f, 24);
        _meshes[(int)MeshKind.Plane] = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        _meshes[(int)MeshKind.Quad] = Quad();
        _meshes[(int)MeshKind.Cone] = ConeMesh(0.5f, 1f, 10);
    }

    public Mesh this[MeshKind kind] => _meshes[(int)kind];

    /// <summary>
    /// A sphere of shared, indexed vertices: raylib's own repeats every vertex of every triangle, which a
    /// software rasteriser pays for on each of a few dozen eyes a frame.
    /// </summary>
    private static Mesh Sphere(float radius, int rings, int slices)
    {
        var columns = slices + 1;
        var mesh = Meshes.Allocate((rings + 1) * columns, rings * slices * 2, out var positions, out var normals, out var uvs, out var indices);
        var v = 0;
        for (var ring = 0; ring <= rings; ring++)
        {
            var phi = MathF.PI * ring / rings;
            for (var column = 0; column < columns; column++)
            {
                var theta = 2f * MathF.PI * column / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                positions[v] = n * radius;
                normals[v] = n;
                uvs[v] = new Vector2((float)column / slices, (float)ring / rings);
                v++;
            }
        }
        Meshes.GridIndices(indices, 0, rings, slices, columns);
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>A cone with its base (closed) centred on the origin and its point at y = height.</summary>
    private static Mesh ConeMesh(float radius, float height, int slices)
    {
        var columns = slices + 1;
        var mesh = Meshes.Allocate((2 * columns) + 1 + columns, (2 * slices) + slices, out var positions, out var normals, out var uvs, out var indices);
        var slope = radius / height;
        var v = 0;
        // The side: a ring at the base and one (all at the point) at the top, so each column keeps its own normal.
        for (var ring = 0; ring < 2; ring++)
        {
            for (var column = 0; column < columns; column++)
            {
                var theta = 2f * MathF.PI * column / slices;
                var around = new Vector3(MathF.Cos(theta), 0f, MathF.Sin(theta));
                positions[v] = ring == 0 ? around * radius : new Vector3(0f, height, 0f);
                normals[v] = Vector3.Normalize(around + new Vector3(0f, slope, 0f));
                uvs[v] = new Vector2((float)column / slices, 1f - ring);
                v++;
            }
        }
        var i = 0;
        for (var column = 0; column < slices; column++)
        {
            indices[i++] = (ushort)column;
            indices[i++] = (ushort)(column + columns);
            indices[i++] = (ushort)(column + 1);
            indices[i++] = (ushort)(column + 1);
            indices[i++] = (ushort)(column + columns);
            indices[i++] = (ushort)(column + columns + 1);
        }
        var centre = (ushort)v;
        positions[v] = Vector3.Zero;
        normals[v] = -Vector3.UnitY;
        uvs[v] = new Vector2(0.5f, 0.5f);
        v++;
        for (var column = 0; column < columns; column++)
        {
            var theta = 2f * MathF.PI * column / slices;
            positions[v] = new Vector3(MathF.Cos(theta) * radius, 0f, MathF.Sin(theta) * radius);
            normals[v] = -Vector3.UnitY;
            uvs[v] = new Vector2(0.5f + (0.5f * MathF.Cos(theta)), 0.5f + (0.5f * MathF.Sin(theta)));
            v++;
        }
        for (var column = 0; column < slices; column++)
        {
            indices[i++] = centre;
            indices[i++] = (ushort)(centre + 1 + column);
            indices[i++] = (ushort)(centre + 2 + column);
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>An upright cylinder centred on the origin with its side and both caps, counter-clockwise from outside.</summary>
    private static Mesh Cylinder(float radius, float height, int slices)
    {
        var columns = slices + 1;
        // Side: two rings of columns; each cap: a centre and a ring of its own (normals differ from the side's).
        var mesh = Meshes.Allocate((2 * columns) + (2 * (1 + columns)), (2 * slices) + (2 * slices), out var positions, out var normals, out var uvs, out var indices);
        var top = height / 2f;
        var v = 0;
        for (var ring = 0; ring < 2; ring++)
        {
            for (var column = 0; column < columns; column++)
            {
                var theta = 2f * MathF.PI * column / slices;
                var n = new Vector3(MathF.Cos(theta), 0f, MathF.Sin(theta));
                positions[v] = new Vector3(n.X * radius, ring == 0 ? top : -top, n.Z * radius);
                normals[v] = n;
                uvs[v] = new Vector2((float)column / slices, ring);
                v++;
            }
        }
        var i = Meshes.GridIndices(indices, 0, 1, slices, columns);
        foreach (var up in new[] { true, false })
        {
            var centre = (ushort)v;
            var y = up ? top : -top;
            positions[v] = new Vector3(0f, y, 0f);
            normals[v] = new Vector3(0f, up ? 1f : -1f, 0f);
            uvs[v] = new Vector2(0.5f, 0.5f);
            v++;
            for (var column = 0; column < columns; column++)
            {
                var theta = 2f * MathF.PI * column / slices;
                var c = MathF.Cos(theta);
                var s = MathF.Sin(theta);
                positions[v] = new Vector3(c * radius, y, s * radius);
                normals[v] = normals[centre];
                uvs[v] = new Vector2(0.5f + (0.5f * c), 0.5f + (0.5f * s));
                v++;
            }
            for (var column = 0; column < slices; column++)
            {
                var p = (ushort)(centre + 1 + column);
                var q = (ushort)(p + 1);
                // Seen from above the angle runs clockwise, so the top cap takes the later point first.
                indices[i++] = centre;
                indices[i++] = up ? q : p;
                indices[i++] = up ? p : q;
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>A unit square in x–y with its front toward +z in raylib's space (−z, toward the viewer, in the engine's).</summary>
    private static Mesh Quad()
    {
        var mesh = Meshes.Allocate(4, 2, out var positions, out var normals, out var uvs, out var indices);
        Vector2[] corners = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];
        for (var k = 0; k < 4; k++)
        {
            positions[k] = new Vector3(corners[k], 0f);
            normals[k] = Vector3.UnitZ;
            uvs[k] = new Vector2(corners[k].X + 0.5f, 0.5f - corners[k].Y);
        }
        ushort[] order = [0, 1, 2, 0, 2, 3];
        order.CopyTo(indices);
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        for (var k = 0; k < _meshes.Length; k++)
        {
            if (k != (int)MeshKind.Model)
            {
                Raylib.UnloadMesh(_meshes[k]);
            }
        }
    }
}
