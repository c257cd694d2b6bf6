/*
 * Loads, draws and frees a fixed test arena of tiles, characters, shadows and on-screen text.
 * LoadScene needs an open window, because it creates GPU resources, and must finish before
 * DrawFrame is called; Dispose releases what was loaded. Tiles and characters are laid out in
 * engine space and pass through ToRaylib just before drawing. The layout comes from a fixed hash
 * and the shaking from _frame, so runs draw the same scene and their timings can be compared.
 */
using System.Numerics;
using Raylib_cs;

namespace Tilefall.Desktop.Window;

/// <summary>The probe's scene: what it loads, where things stand, and how a frame is drawn.</summary>
internal sealed partial class WindowProbe
{
    /// <summary>
    /// With a pitch of 1, tile centres run from -9.5 to 9.5 on both axes.
    /// </summary>
    private const int GridSize = 20;
    private const float TilePitch = 1f;
    /// <summary>
    /// Narrower than the pitch, which leaves a gap of 0.08 between neighbours.
    /// </summary>
    private const float TileWidth = 0.92f;
    private const float TileHeight = 0.6f;
    private const float BodyRadius = 0.42f;
    /// <summary>
    /// The whole height of the capsule, rounded ends included; DrawCharacter lifts the body by half
    /// of it to stand it on the floor.
    /// </summary>
    private const float BodyHeight = 1.3f;

    /// <summary>
    /// The skin name is both the key in _skins and the PNG's file name under textures/skins.
    /// </summary>
    private static readonly ProbeCharacter[] Characters =
    [
        new(new Vector3(-0.4f, 0f, -3.2f), 150f, "origin", "玩家", 1.15f),
        new(new Vector3(-4.5f, 0f, 0.5f), 120f, "comcom", "Bolt", 1f),
        new(new Vector3(3.8f, 0f, -1.2f), -60f, "green", "Mimi", 1f),
        new(new Vector3(1.5f, 0f, 4.5f), 200f, "bee", "Zippy", 1.3f),
        new(new Vector3(-2.2f, 0f, 6.8f), 160f, "candy", "Pip", 0.9f),
        new(new Vector3(6.2f, 0f, 5.6f), -140f, "ocean", "Nori", 1f),
    ];

    /// <summary>
    /// Filled once by LayOutTiles, without the tiles that are gone; _instances follows the same
    /// order and length.
    /// </summary>
    private readonly List<ProbeTile> _tiles = [];
    private readonly Dictionary<string, Texture2D> _skins = [];
    /// <summary>
    /// Kept between frames and overwritten in place, so instanced drawing allocates no array per
    /// frame.
    /// </summary>
    private Matrix4x4[] _instances = [];
    private Camera3D _camera;
    private LitShader? _lit;
    private TextFonts? _fonts;
    private Mesh _cube;
    private Mesh _capsule;
    private Mesh _eye;
    private Mesh _shadowQuad;
    /// <summary>
    /// Each material has its own native map array, so a tint or texture set on one leaves the
    /// others alone.
    /// </summary>
    private Material _tileMaterial;
    private Material _instancedMaterial;
    private Material _bodyMaterial;
    private Material _eyeMaterial;
    private Material _shadowMaterial;
    private Texture2D _tileTexture;
    private Texture2D _shadowTexture;
    private Sound? _sound;

    /// <summary>
    /// Null until LoadScene has run; the null-forgiving operator only silences the compiler, so
    /// earlier use throws.
    /// </summary>
    private LitShader Lit => _lit!;

    private TextFonts Fonts => _fonts!;

    /// <summary>Engine space is left-handed (+z forward); raylib's is right-handed, so z is mirrored.</summary>
    internal static Vector3 ToRaylib(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>
    /// The order matters: the shaders and textures must exist before the materials that hold them,
    /// and the tiles must be laid out before _instances is sized.
    /// </summary>
    private void LoadScene()
    {
        _lit = LitShader.Load(Sun.Cheerful);
        _fonts = TextFonts.Load(_content, 48);

        // The camera stands behind the arena looking along +z in engine space, high enough to show sky.
        _camera = new Camera3D(
            ToRaylib(new Vector3(0f, 11f, -14.5f)),
            ToRaylib(new Vector3(0f, -0.5f, 1f)),
            Vector3.UnitY, 45f, CameraProjection.Perspective);

        // One unit on each side, so the scale in TileMatrix is the tile's size itself.
        _cube = Raylib.GenMeshCube(1f, 1f, 1f);
        _capsule = Meshes.Capsule(BodyRadius, BodyHeight);
        // Radius 1, so DrawBall can use the wanted radius directly as its scale.
        _eye = Raylib.GenMeshSphere(1f, 10, 14);
        _shadowQuad = Raylib.GenMeshPlane(1f, 1f, 1, 1);

        _tileTexture = MakeTileTexture();
        _shadowTexture = MakeShadowTexture();

        // Both tile materials share one texture but not one shader: the single one takes its tint
        // from the material, the instanced one from each matrix.
        _tileMaterial = MakeMaterial(Lit.Single, _tileTexture);
        _instancedMaterial = MakeMaterial(Lit.Instanced, _tileTexture);
        _bodyMaterial = MakeMaterial(Lit.Single, null);
        _eyeMaterial = MakeMaterial(Lit.Single, null);
        // With no shader given it keeps raylib's default one, so the shadow is not lit.
        _shadowMaterial = MakeMaterial(null, _shadowTexture);

        foreach (var c in Characters)
        {
            // Characters may share a skin; loading it twice would lose the first texture's handle
            // and leave it unfreed.
            if (!_skins.ContainsKey(c.Skin))
            {
                var texture = Raylib.LoadTexture(Path.Combine(_content, "textures", "skins", c.Skin + ".png"));
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                _skins[c.Skin] = texture;
            }
        }

        LayOutTiles();
        _instances = new Matrix4x4[_tiles.Count];
    }

    /// <summary>
    /// Starts from raylib's default material, so whatever is passed as null keeps its default. The
    /// maps are reached through a native pointer, hence unsafe.
    /// </summary>
    private static unsafe Material MakeMaterial(Shader? shader, Texture2D? texture)
    {
        var material = Raylib.LoadMaterialDefault();
        if (shader is { } s)
        {
            material.Shader = s;
        }
        if (texture is { } t)
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = t;
        }
        return material;
    }

    /// <summary>White with a soft darker rim, so each tile's top reads as its own tile.</summary>
    private static Texture2D MakeTileTexture()
    {
        const int size = 64;
        var image = Raylib.GenImageColor(size, size, Color.White);
        for (var ring = 0; ring < 6; ring++)
        {
            // The six rings go from 205 at the outer edge to 250 at the innermost; the rest stays
            // 255, so the tile's tint shows there at full strength.
            var shade = (byte)(205 + (ring * 9));
            Raylib.ImageDrawRectangleLines(ref image, new Rectangle(ring, ring, size - (2 * ring), size - (2 * ring)), 1,
                new Color(shade, shade, shade, (byte)255));
        }
        // Bilinear without mipmaps: under the software rasteriser trilinear filtering costs about a
        // third of the frame rate, and asking the GL for mipmaps compiles a blit shader at start-up
        // (over 0.1 s); the soft rim barely shimmers when far away.
        var texture = Raylib.LoadTextureFromImage(image);
        // The texture has its own copy on the GPU by now, so the image's memory can go.
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    private static Texture2D MakeShadowTexture()
    {
        // Solid out to 8 pixels from the centre (a quarter of the radius of 32), then fading to
        // clear at the rim. The corners are fully clear, so the square quad shows as a round disc.
        var image = Raylib.GenImageGradientRadial(64, 64, 0.25f, new Color(30, 40, 80, 175), new Color(30, 40, 80, 0));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    private void LayOutTiles()
    {
        for (var i = 0; i < GridSize; i++)
        {
            for (var j = 0; j < GridSize; j++)
            {
                var hash = Hash(i, j);
                // The hash is never negative, so the remainder is 0 to 28. Hash(0, 0) is 0, for
                // example, which makes that corner tile Gone.
                var state = (hash % 29) switch
                {
                    0 => TileState.Gone,
                    1 or 2 => TileState.Shaking,
                    3 => TileState.Falling,
                    _ => TileState.Standing,
                };
                if (state == TileState.Gone)
                {
                    continue;
                }
                var edge = i == 0 || j == 0 || i == GridSize - 1 || j == GridSize - 1;
                // The state's colour wins over the edge colour, which wins over the two-colour
                // checkerboard.
                var colour = state switch
                {
                    TileState.Shaking => ProbePalette.Shaking,
                    TileState.Falling => ProbePalette.Falling,
                    _ when edge => ProbePalette.Edge,
                    _ => ProbePalette.Floor[(i + j) % 2],
                };
                // Centres the grid on the origin: index 0 lands at -9.5 and 19 at 9.5. Half the
                // height below zero puts the tile's top at y = 0, where the characters' feet are.
                var centre = new Vector3((i - ((GridSize - 1) / 2f)) * TilePitch, -TileHeight / 2f,
                    (j - ((GridSize - 1) / 2f)) * TilePitch);
                _tiles.Add(new ProbeTile(centre, state, colour, hash));
            }
        }
    }

    private static int Hash(int i, int j)
    {
        // The multiplication below is meant to wrap around; in a checked context it would throw.
        unchecked
        {
            var h = (uint)((i * 73856093) ^ (j * 19349663));
            h ^= h >> 13;
            h *= 0x5bd1e995;
            h ^= h >> 15;
            // Clearing the top bit keeps the result non-negative, which the remainders taken from
            // it rely on.
            return (int)(h & 0x7fffffff);
        }
    }

    /// <summary>Where a tile is this frame: shaking tiles jitter, falling ones have dropped a little.</summary>
    private Vector3 TileCentre(in ProbeTile tile)
    {
        var p = tile.Centre;
        switch (tile.State)
        {
            case TileState.Shaking:
                // The hash shifts the phase, so neighbouring tiles do not shake in step.
                var phase = (_frame * 0.9f) + (tile.Hash % 100);
                // Computed from the resting centre each frame, so the jitter never drifts. It
                // stays within 0.05 sideways and 0.03 up or down, and the unequal speeds keep the
                // path from looking like a plain loop.
                p += new Vector3(0.05f * MathF.Sin(phase * 2.3f), 0.03f * MathF.Sin(phase * 3.1f), 0.05f * MathF.Cos(phase * 1.7f));
                break;
            case TileState.Falling:
                // A fixed drop of 1.2 to 3.6, depending on the hash; the tile hangs there and does
                // not move from frame to frame.
                p.Y -= 1.2f + (tile.Hash % 7 * 0.4f);
                break;
        }
        return ToRaylib(p);
    }

    /// <summary>
    /// Scales first and then moves. The other way round the scale would also shrink the position,
    /// taking a centre at x = 9.5 to 8.74. The centre must already be in raylib's space.
    /// </summary>
    private static Matrix4x4 TileMatrix(Vector3 centre) =>
        Raymath.MatrixMultiply(Raymath.MatrixScale(TileWidth, TileHeight, TileWidth),
            Raymath.MatrixTranslate(centre.X, centre.Y, centre.Z));

    private void DrawFrame()
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        // The gradient covers this colour, but the call also clears the depth left by the frame
        // before.
        Raylib.ClearBackground(ProbePalette.SkyTop);

        // Opaque passes draw without blending: the software rasteriser then writes pixels without
        // reading them back first.
        Rlgl.DisableColorBlend();
        Raylib.DrawRectangleGradientV(0, 0, width, height, ProbePalette.SkyTop, ProbePalette.SkyHorizon);
        // Shapes wait in raylib's batch while state changes act at once, so the sky is flushed
        // while blending is still off.
        Rlgl.DrawRenderBatchActive();

        Raylib.BeginMode3D(_camera);
        DrawTiles();
        if (_settings.TilesOnly)
        {
            // Ends the 3D mode, which flushes the batch, before blending is turned back on for
            // whatever is drawn next.
            Raylib.EndMode3D();
            Rlgl.EnableColorBlend();
            return;
        }
        foreach (var c in Characters)
        {
            DrawCharacter(c);
        }
        // Whatever is still queued belongs to the opaque pass and must be drawn before blending
        // returns. The shadows need blending and a finished floor beneath them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        DrawShadows();
        Raylib.EndMode3D();

        // Tags and HUD use screen pixels, so they come after the 3D mode has ended and lie over
        // the whole scene.
        foreach (var c in Characters)
        {
            DrawNameTag(c);
        }
        DrawHud(width, height);
    }

    private unsafe void DrawTiles()
    {
        switch (_settings.Tiles)
        {
            case TileDrawing.CubePerTile:
                Raylib.BeginShaderMode(Lit.Single);
                // The characters are drawn with this same shader, so its normal matrix is reset
                // each frame before the cubes, whose vertices already arrive in world space.
                Lit.ResetNormalMatrix();
                foreach (var tile in _tiles)
                {
                    Raylib.DrawCubeV(TileCentre(tile), new Vector3(TileWidth, TileHeight, TileWidth), tile.Colour);
                }
                Raylib.EndShaderMode();
                break;
            case TileDrawing.MeshPerTile:
                foreach (var tile in _tiles)
                {
                    // Written through the shared map pointer, so it must be set before each draw;
                    // otherwise a tile would take the colour of the one before.
                    _tileMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = tile.Colour;
                    Raylib.DrawMesh(_cube, _tileMaterial, TileMatrix(TileCentre(tile)));
                }
                break;
            case TileDrawing.Instanced:
                // Every matrix is rebuilt each frame because shaking tiles move; the whole floor
                // then goes out in one call.
                for (var k = 0; k < _tiles.Count; k++)
                {
                    _instances[k] = LitShader.WithTint(TileMatrix(TileCentre(_tiles[k])), _tiles[k].Colour);
                }
                Raylib.DrawMeshInstanced(_cube, _instancedMaterial, _instances, _instances.Length);
                break;
        }
    }

    /// <summary>A soft dark disc on the floor under each character, blended over what is drawn before it.</summary>
    private void DrawShadows()
    {
        // Shadows are still tested against depth, so bodies in front hide them, but they write
        // none, so overlapping discs do not cut into one another.
        Rlgl.DisableDepthMask();
        foreach (var c in Characters)
        {
            var p = ToRaylib(c.Position);
            // About 1.3 across at scale 1, against a body 0.84 wide, so the soft rim shows around
            // the feet.
            var size = BodyRadius * 3.1f * c.Scale;
            // Raised by 0.01 so that it does not flicker against the tile tops at y = 0.
            var m = Raymath.MatrixMultiply(Raymath.MatrixScale(size, 1f, size), Raymath.MatrixTranslate(p.X, 0.01f, p.Z));
            Raylib.DrawMesh(_shadowQuad, _shadowMaterial, m);
        }
        // Must be restored, since with depth writes off the next frame's clear would leave the old
        // depth in place.
        Rlgl.EnableDepthMask();
    }

    private unsafe void DrawCharacter(in ProbeCharacter c)
    {
        var feet = ToRaylib(c.Position);
        var s = c.Scale;
        var centre = feet + new Vector3(0f, BodyHeight / 2f * s, 0f);
        // Mirroring z reverses the direction of turning, so the heading is negated.
        var yaw = -c.HeadingDegrees * MathF.PI / 180f;
        var body = Raymath.MatrixMultiply(Raymath.MatrixMultiply(Raymath.MatrixScale(s, s, s), Raymath.MatrixRotateY(yaw)),
            Raymath.MatrixTranslate(centre.X, centre.Y, centre.Z));
        // The body material is shared by all characters, so the skin is swapped in before each
        // draw.
        _bodyMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _skins[c.Skin];
        _bodyMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
        Raylib.DrawMesh(_capsule, _bodyMaterial, body);

        // Eyes look where the character heads: engine heading a is (sin a, 0, cos a), mirrored in z.
        var a = c.HeadingDegrees * MathF.PI / 180f;
        var forward = ToRaylib(new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)));
        var right = ToRaylib(new Vector3(MathF.Cos(a), 0f, -MathF.Sin(a)));
        foreach (var side in new[] { -1f, 1f })
        {
            // At scale 1 the eye's centre is about 0.40 from the body's axis, just inside the
            // radius of 0.42, so part of the white ball sticks out.
            var eye = centre + ((forward * BodyRadius * 0.86f) + (right * side * 0.16f) + new Vector3(0f, 0.28f, 0f)) * s;
            DrawBall(eye, 0.11f * s, Color.White);
            // The pupil reaches 0.135 ahead of the eye's centre and the white 0.11, so it shows in
            // front.
            DrawBall(eye + (forward * 0.07f * s), 0.065f * s, new Color(30, 30, 40, 255));
        }
    }

    private unsafe void DrawBall(Vector3 at, float radius, Color colour)
    {
        _eyeMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = colour;
        Raylib.DrawMesh(_eye, _eyeMaterial,
            Raymath.MatrixMultiply(Raymath.MatrixScale(radius, radius, radius), Raymath.MatrixTranslate(at.X, at.Y, at.Z)));
    }

    private void DrawNameTag(in ProbeCharacter c)
    {
        // The gap of 0.45 above the head is not scaled: at scale 1.3 the tag sits at 1.69 + 0.45 =
        // 2.14.
        var head = ToRaylib(c.Position) + new Vector3(0f, (BodyHeight * c.Scale) + 0.45f, 0f);
        var at = Raylib.GetWorldToScreen(head, _camera);
        DrawOutlined(c.Name, at, 26f, centred: true);
    }

    private void DrawHud(int width, int height)
    {
        DrawOutlined(Title, new Vector2(24f, 18f), 44f, centred: false);
        DrawOutlined("积分 120", new Vector2(width - 190f, 22f), 36f, centred: false);

        var board = new[] { "1  Zippy  3", "2  玩家  2", "3  Bolt  1" };
        for (var k = 0; k < board.Length; k++)
        {
            DrawOutlined(board[k], new Vector2(24f, 84f + (k * 32f)), 26f, centred: false);
        }

        // Placed from the window's current width and height, so it stays centred near the bottom
        // at any size.
        var button = new Rectangle((width / 2f) - 130f, height - 96f, 260f, 68f);
        // The same shape 6 pixels lower, drawn first, so only its lower rim shows under the
        // button.
        Raylib.DrawRectangleRounded(button with { Y = button.Y + 6f }, 0.5f, 12, ProbePalette.ButtonShade);
        Raylib.DrawRectangleRounded(button, 0.5f, 12, ProbePalette.Button);
        DrawOutlined("开始  Play", new Vector2(width / 2f, button.Y + (button.Height / 2f) - 20f), 40f, centred: true);
    }

    /// <summary>White text with a dark rim, readable over sky, floor and characters alike.</summary>
    private void DrawOutlined(string text, Vector2 at, float size, bool centred)
    {
        if (centred)
        {
            // The point is passed by value, so this shift to the left does not reach the caller.
            at.X -= Fonts.Measure(text, size).X / 2f;
        }
        // The rim grows with the text but is never under 2 pixels: size 44 gives about 3.1, size
        // 26 is raised to 2.
        Fonts.DrawOutlined(text, at, size, ProbePalette.TextFill, ProbePalette.TextOutline, MathF.Max(2f, size / 14f));
    }

    /// <summary>
    /// Must run while the window's GL context still exists, because the unload calls go through it.
    /// </summary>
    public unsafe void Dispose()
    {
        // The materials share shaders and textures, so only their map arrays are theirs to free.
        foreach (var material in new[] { _tileMaterial, _instancedMaterial, _bodyMaterial, _eyeMaterial, _shadowMaterial })
        {
            Raylib.MemFree(material.Maps);
        }
        if (_sound is { } sound)
        {
            Raylib.UnloadSound(sound);
        }
        foreach (var texture in _skins.Values)
        {
            Raylib.UnloadTexture(texture);
        }
        Raylib.UnloadTexture(_tileTexture);
        Raylib.UnloadTexture(_shadowTexture);
        Raylib.UnloadMesh(_cube);
        Raylib.UnloadMesh(_capsule);
        Raylib.UnloadMesh(_eye);
        Raylib.UnloadMesh(_shadowQuad);
        _fonts?.Dispose();
        _lit?.Dispose();
    }

    private enum TileState
    {
        Standing,
        Shaking,
        Falling,
        /// <summary>
        /// Decided during layout only; such a tile is skipped and never stored.
        /// </summary>
        Gone,
    }

    /// <summary>
    /// The centre is the resting place in engine space. The hash is kept so that TileCentre can
    /// give each tile its own phase or drop.
    /// </summary>
    private readonly record struct ProbeTile(Vector3 Centre, TileState State, Color Colour, int Hash);

    /// <param name="Position">The feet, in engine space.</param>
    /// <param name="HeadingDegrees">Turned from +z toward +x.</param>
    private readonly record struct ProbeCharacter(Vector3 Position, float HeadingDegrees, string Skin, string Name, float Scale);
}
