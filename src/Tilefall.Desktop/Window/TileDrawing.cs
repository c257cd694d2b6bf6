namespace Tilefall.Desktop.Window;

/// <summary>The ways the probe can draw the floor's tiles, to compare their cost.</summary>
internal enum TileDrawing
{
    /// <summary>One immediate DrawCube per tile, through raylib's vertex batch.</summary>
    CubePerTile,

    /// <summary>One DrawMesh of a shared cube mesh per tile, the tint set on the material.</summary>
    MeshPerTile,

    /// <summary>One DrawMeshInstanced for every tile, tints packed in the instance matrices.</summary>
    Instanced,
}
