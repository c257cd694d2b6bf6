using System.Numerics;
using Raylib_cs;

namespace Tilefall.Desktop.Drawing;

/// <summary>Meshes raylib does not make the way we need them.</summary>
internal static class Meshes
{
    /// <summary>
    /// A mesh of <paramref name="vertexCount"/> vertices and <paramref name="triangleCount"/> indexed triangles, with
    /// room for positions, normals, texture coordinates and indices, and spans to write them through before upload.
    /// </summary>
    public static Mesh Allocate(int vertexCount, int triangleCount, out Span<Vector3> positions, out Span<Vector3> normals, out Span<Vector2> uvs, out Span<ushort> indices)
    {
        var mesh = new Mesh(vertexCount, triangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        positions = mesh.VerticesAs<Vector3>();
        normals = mesh.NormalsAs<Vector3>();
        uvs = mesh.TexCoordsAs<Vector2>();
        indices = mesh.IndicesAs<ushort>();
        return mesh;
    }

    /// <summary>
    /// An upright capsule centred on the origin, with normals and a skin mapping: u goes once around the
    /// body (a duplicated seam column so the texture wraps), v runs from the top of the head (0) to the
    /// feet (1) in proportion to height, so a skin's stripes keep their spacing over the round ends.
    /// </summary>
    public static Mesh Capsule(float radius, float height, int slices = 24, int capRings = 8)
    {
        var cylinder = MathF.Max(0f, height - (2f * radius));
        var rings = (2 * capRings) + 2; // pole, cap rings to the equator, the same again below
        var columns = slices + 1;
        var mesh = Allocate(rings * columns, (rings - 1) * slices * 2, out var positions, out var normals, out var uvs, out var indices);

        var total = cylinder + (2f * radius);
        var v = 0;
        for (var ring = 0; ring < rings; ring++)
        {
            // Rings 0..capRings walk the top cap from pole to equator; the rest walk the bottom cap.
            var top = ring <= capRings;
            var step = top ? ring : ring - 1;
            var phi = MathF.PI * step / (2 * capRings);
            var centreY = top ? cylinder / 2f : -cylinder / 2f;
            var ny = MathF.Cos(phi);
            var spread = MathF.Sin(phi);
            var y = centreY + (radius * ny);
            for (var column = 0; column < columns; column++)
            {
                var theta = 2f * MathF.PI * column / slices;
                var normal = new Vector3(spread * MathF.Cos(theta), ny, spread * MathF.Sin(theta));
                normals[v] = normal;
                positions[v] = new Vector3(radius * normal.X, y, radius * normal.Z);
                uvs[v] = new Vector2((float)column / slices, ((total / 2f) - y) / total);
                v++;
            }
        }

        GridIndices(indices, 0, rings - 1, slices, columns);

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// Writes two triangles per cell of a grid of vertex rows (each <paramref name="columns"/> long) from
    /// <paramref name="start"/>, counter-clockwise seen from outside, which raylib keeps when it culls back faces;
    /// returns the index after the last one written.
    /// </summary>
    internal static int GridIndices(Span<ushort> indices, int start, int bands, int slices, int columns)
    {
        var i = start;
        for (var ring = 0; ring < bands; ring++)
        {
            for (var column = 0; column < slices; column++)
            {
                var a = (ushort)((ring * columns) + column);
                var b = (ushort)(a + columns);
                var c = (ushort)(a + 1);
                var d = (ushort)(b + 1);
                indices[i++] = a;
                indices[i++] = c;
                indices[i++] = b;
                indices[i++] = c;
                indices[i++] = d;
                indices[i++] = b;
            }
        }
        return i;
    }
}
