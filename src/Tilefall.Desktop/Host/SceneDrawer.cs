using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Tilefall.Engine.Core;
using Tilefall.Engine.Rendering;
using Tilefall.Game.Arena;
using EngineColor = Tilefall.Engine.Rendering.Color;
using RayColor = Raylib_cs.Color;
using RayMaterial = Raylib_cs.Material;

namespace Tilefall.Desktop.Host;

/// <summary>
/// Draws the 3D part of a frame: opaque renderers grouped by shape and texture, one instanced draw call a
/// group (400 floor tiles are one call), tints riding in the instance matrices; see-through renderers after
/// them, farthest first; soft shadows under characters; debug lines on top when they are on.
/// </summary>
internal sealed unsafe class SceneDrawer : IDisposable
{
    /// <summary>Tiles that shake warm up toward this colour; it reads as "about to go" on any floor.</summary>
    public static readonly Vector3 WarningColour = new(1f, 0.45f, 0.25f);

    private const float ShadowReach = 8f;

    private readonly LitShader _lit;
    private readonly UnitMeshes _meshes;
    private readonly TextureSet _textures;
    private readonly List<Batch> _batches = [];
    private readonly Dictionary<long, Batch> _batchByKey = [];
    private readonly Dictionary<string, Model?> _models = new(StringComparer.Ordinal);
    private readonly Log _log;
    private SeeThrough[] _seeThrough = new SeeThrough[32];
    private int _seeThroughCount;
    private RayMaterial _instanced;
    private RayMaterial _single;
    private RayMaterial _flat;

    public SceneDrawer(LitShader lit, UnitMeshes meshes, TextureSet textures, Log log)
    {
        _lit = lit;
        _meshes = meshes;
        _textures = textures;
        _log = log;
        _instanced = Raylib.LoadMaterialDefault();
        _instanced.Shader = lit.Instanced;
        _single = Raylib.LoadMaterialDefault();
        _single.Shader = lit.Single;
        _flat = Raylib.LoadMaterialDefault();
        // The window's own pieces (eyes, crowns) have their groups from the start, so a crown that first shows
        // mid-match costs nothing then.
        BatchFor(MeshKind.Sphere, textures.White);
        BatchFor(UnitMeshes.Cone, textures.White);
    }

    /// <summary>Groups made so far (shape and texture pairs seen).</summary>
    public int Groups => _batches.Count;

    /// <summary>Draw calls the last frame made for renderers (instanced groups, see-through ones and models).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>The void under the arena: things falling into it fade toward this colour.</summary>
    public Vector3 VoidColour { get; set; } = new(0.62f, 0.82f, 0.95f);

    /// <summary>The raylib camera for an engine camera: the pose mirrored into raylib's space.</summary>
    public static Camera3D ToRaylib(Camera camera)
    {
        var t = camera.Transform;
        var position = t.Position;
        return new Camera3D(
            Mirror.Point(position),
            Mirror.Point(position + t.Forward),
            Mirror.Point(t.Up),
            camera.fieldOfView,
            CameraProjection.Perspective);
    }

    /// <summary>The sky's colour at the top of the window and at the bottom.</summary>
    public (RayColor Top, RayColor Bottom) Sky { get; set; } = (RayColor.SkyBlue, RayColor.White);

    public void Draw(DrawList list, World world, Camera camera)
    {
        var view = ToRaylib(camera);
        Rlgl.SetClipPlanes(camera.nearPlane, camera.farPlane);
        Raylib.BeginMode3D(view);
        Sort(list, camera, world.Time.Now);
        DrawCalls = 0;

        // Opaque groups first, without blending: the software rasteriser then skips reading pixels back.
        Rlgl.DisableColorBlend();
        foreach (var batch in _batches)
        {
            if (batch.Count == 0)
            {
                continue;
            }
            _instanced.Maps[(int)MaterialMapIndex.Albedo].Texture = batch.Texture;
            _instanced.Maps[(int)MaterialMapIndex.Albedo].Color = RayColor.White;
            fixed (Matrix4x4* m = batch.Instances)
            {
                Raylib.DrawMeshInstanced(batch.Mesh, _instanced, m, batch.Count);
            }
            DrawCalls++;
        }
        DrawModels(list);
        DrawSky(world, camera);
        Rlgl.EnableColorBlend();

        DrawShadows(list, world);
        DrawSeeThrough();
        Raylib.EndMode3D();
    }

    /// <summary>Puts every renderer into its group (or the see-through list) with its tint, then the characters' own pieces.</summary>
    private void Sort(DrawList list, Camera camera, double now)
    {
        foreach (var batch in _batches)
        {
            batch.Count = 0;
        }
        _seeThroughCount = 0;
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        var renderers = list.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var (renderer, world, place) = renderers[i];
            if (renderer.mesh == MeshKind.Model)
            {
                continue;
            }
            var material = renderer.material;
            var colour = material?.Color ?? DefaultColour(renderer.mesh, place);
            var tint = Tint(colour, place, world);
            var texture = material?.MainTexture is { } t ? _textures[t]
                : renderer.mesh == MeshKind.Cube ? _textures.TileFace : _textures.White;
            var matrix = Mirror.ToRaylib(world);
            if (colour.A < 0.995f)
            {
                AddSeeThrough(new SeeThrough(renderer.mesh, texture, matrix, new Vector4(tint, colour.A),
                    Vector3.Dot(new Vector3(world.M41, world.M42, world.M43) - eye, forward)));
                continue;
            }
            BatchFor(renderer.mesh, texture).Add(LitShader.WithTint(matrix, ToByteColour(tint)));
        }
        foreach (ref readonly var look in list.Characters)
        {
            Dress(look, now);
        }
    }

    /// <summary>
    /// The look of a renderer the scene gave no material: floor tiles in a cream and mint checker, a crown in
    /// gold, other blocks (pillars, walls) in lavender, the rest white.
    /// </summary>
    private static EngineColor DefaultColour(MeshKind mesh, Placement place) =>
        place.Tile ? new EngineColor(1f, 0.95f, 0.84f)
        : place.Crown ? new EngineColor(Gold.X, Gold.Y, Gold.Z)
        : mesh == MeshKind.Cube ? new EngineColor(0.66f, 0.6f, 0.9f)
        : EngineColor.White;

    /// <summary>
    /// The colour a renderer draws in: every other floor tile a shade greener (so each reads as its own), warmed
    /// toward <see cref="WarningColour"/> while its tile shakes, and faded toward the void the deeper it has fallen.
    /// </summary>
    private Vector3 Tint(EngineColor colour, Placement place, in Matrix4x4 world)
    {
        var c = new Vector3(colour.R, colour.G, colour.B);
        if (place.Tile && Checker(world))
        {
            c = Vector3.Lerp(c, Mint, 0.45f);
        }
        if (place.Warning > 0f)
        {
            c = Vector3.Lerp(c, WarningColour, 0.2f + (0.6f * place.Warning));
        }
        var height = world.M42;
        if (height < -0.6f)
        {
            c = Vector3.Lerp(c, VoidColour, Math.Clamp((-height - 0.6f) / 9f, 0f, 1f));
        }
        return c;
    }

    /// <summary>Whether a tile sits on an odd square of the floor's grid (its pitch taken from its own width).</summary>
    private static bool Checker(in Matrix4x4 world)
    {
        var width = new Vector3(world.M11, world.M12, world.M13).Length() * 1.03f;
        if (width < 0.01f)
        {
            return false;
        }
        var x = (int)MathF.Round(world.M41 / width);
        var z = (int)MathF.Round(world.M43 / width);
        return ((x + z) & 1) != 0;
    }

    /// <summary>
    /// What the window adds to a character: eyes on the front of its body when the scene gave it none (blinking
    /// now and then), and points on its crown while it wears one.
    /// </summary>
    private void Dress(in CharacterLook look, double now)
    {
        if (look.HasBody && !look.HasEyes)
        {
            var body = look.Body;
            // Each character blinks on its own beat.
            var phase = (now + (RuntimeHelpers.GetHashCode(look.Character) % 97 * 0.031)) % 3.3;
            var open = phase < 0.13 ? 0.12f : 1f;
            var white = BatchFor(MeshKind.Sphere, _textures.White);
            for (var side = -1; side <= 1; side += 2)
            {
                var eye = Matrix4x4.CreateScale(0.26f, 0.3f * open, 0.16f) * Matrix4x4.CreateTranslation(side * 0.2f, 0.38f, 0.43f) * body;
                white.Add(LitShader.WithTint(Mirror.ToRaylib(eye), RayColor.White));
                var pupil = Matrix4x4.CreateScale(0.15f, 0.19f * open, 0.1f) * Matrix4x4.CreateTranslation(side * 0.2f, 0.37f, 0.5f) * body;
                white.Add(LitShader.WithTint(Mirror.ToRaylib(pupil), Ink));
            }
        }
        if (look.CrownShows)
        {
            var crown = look.Crown;
            var points = BatchFor(UnitMeshes.Cone, _textures.White);
            var gems = BatchFor(MeshKind.Sphere, _textures.White);
            for (var k = 0; k < 5; k++)
            {
                var angle = k * MathF.Tau / 5f;
                var at = new Vector3(0.38f * MathF.Sin(angle), 1f, 0.38f * MathF.Cos(angle));
                var point = Matrix4x4.CreateScale(0.3f, 1.6f, 0.3f) * Matrix4x4.CreateTranslation(at) * crown;
                points.Add(LitShader.WithTint(Mirror.ToRaylib(point), ToByteColour(Gold)));
                var gem = Matrix4x4.CreateScale(0.16f, 0.55f, 0.16f) * Matrix4x4.CreateTranslation(at + new Vector3(0f, 1.6f, 0f)) * crown;
                gems.Add(LitShader.WithTint(Mirror.ToRaylib(gem), k % 2 == 0 ? Ruby : Palette.Rgba(0.3f, 0.75f, 1f)));
            }
        }
    }

    private static readonly Vector3 Gold = new(1f, 0.78f, 0.2f);
    private static readonly Vector3 Mint = new(0.55f, 0.88f, 0.76f);
    private static readonly RayColor Ink = new(34, 30, 48, 255);
    private static readonly RayColor Ruby = new(240, 70, 110, 255);

    // LitShader packs tints as bytes through raylib's colour; the shader scales them back.
    private static RayColor ToByteColour(Vector3 c) => Palette.Rgba(c);

    private Batch BatchFor(MeshKind kind, Texture2D texture)
    {
        var key = ((long)kind << 32) | texture.Id;
        if (!_batchByKey.TryGetValue(key, out var batch))
        {
            batch = new Batch(_meshes[kind], texture);
            _batchByKey[key] = batch;
            _batches.Add(batch);
        }
        return batch;
    }

    private void AddSeeThrough(in SeeThrough item)
    {
        if (_seeThroughCount == _seeThrough.Length)
        {
            Array.Resize(ref _seeThrough, _seeThrough.Length * 2);
        }
        _seeThrough[_seeThroughCount++] = item;
    }

    private void DrawSeeThrough()
    {
        if (_seeThroughCount == 0)
        {
            return;
        }
        SortFarthestFirst();
        Rlgl.DisableDepthMask();
        for (var i = 0; i < _seeThroughCount; i++)
        {
            ref readonly var item = ref _seeThrough[i];
            _single.Maps[(int)MaterialMapIndex.Albedo].Texture = item.Texture;
            _single.Maps[(int)MaterialMapIndex.Albedo].Color = Palette.Rgba(item.Colour.X, item.Colour.Y, item.Colour.Z, item.Colour.W);
            Raylib.DrawMesh(_meshes[item.Mesh], _single, item.Matrix);
            DrawCalls++;
        }
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// The sky as a picture-filling card near the far plane, drawn after everything solid: only the pixels nothing
    /// covers are painted, which a software rasteriser rejects before shading. It runs from the top colour at the
    /// top of the window to the bottom colour at the bottom, as a flat gradient would.
    /// </summary>
    private void DrawSky(World world, Camera camera)
    {
        var t = camera.Transform;
        var distance = camera.farPlane * 0.9f;
        var half = distance * MathF.Tan(camera.fieldOfView * 0.5f * Angles.DegToRad) * 1.02f;
        var aspect = world.ScreenHeight > 0 ? (float)world.ScreenWidth / world.ScreenHeight : 1f;
        var centre = t.Position + (t.Forward * distance);
        var up = t.Up * half;
        var right = t.Right * half * aspect;
        var (top, bottom) = Sky;
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin((int)DrawMode.Quads);
        Corner(centre + up - right, top);
        Corner(centre - up - right, bottom);
        Corner(centre - up + right, bottom);
        Corner(centre + up + right, top);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Corner(Vector3 engine, RayColor colour)
    {
        var p = Mirror.Point(engine);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Farthest first, by insertion: there are only ever a few, and the library's sort would wrap a comparer in a
    /// new delegate on every call.
    /// </summary>
    private void SortFarthestFirst()
    {
        for (var i = 1; i < _seeThroughCount; i++)
        {
            var item = _seeThrough[i];
            var j = i - 1;
            while (j >= 0 && _seeThrough[j].Depth < item.Depth)
            {
                _seeThrough[j + 1] = _seeThrough[j];
                j--;
            }
            _seeThrough[j + 1] = item;
        }
    }

    /// <summary>Model files, drawn one by one with the lit shader (the game's own shapes are all built in).</summary>
    private void DrawModels(DrawList list)
    {
        var renderers = list.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var (renderer, world, _) = renderers[i];
            if (renderer.mesh != MeshKind.Model || renderer.model is null || ModelFor(renderer.model.Path) is not { } model)
            {
                continue;
            }
            var colour = renderer.material?.Color ?? EngineColor.White;
            var matrix = Mirror.ToRaylib(world);
            for (var m = 0; m < model.MeshCount; m++)
            {
                var own = model.Materials[model.MeshMaterial[m]];
                _single.Maps[(int)MaterialMapIndex.Albedo].Texture = renderer.material?.MainTexture is { } t
                    ? _textures[t]
                    : own.Maps[(int)MaterialMapIndex.Albedo].Texture;
                _single.Maps[(int)MaterialMapIndex.Albedo].Color = Palette.Rgba(colour.R, colour.G, colour.B);
                Raylib.DrawMesh(model.Meshes[m], _single, matrix);
                DrawCalls++;
            }
        }
    }

    private Model? ModelFor(string path)
    {
        if (_models.TryGetValue(path, out var model))
        {
            return model;
        }
        model = null;
        if (File.Exists(path))
        {
            var loaded = Raylib.LoadModel(path);
            if (Raylib.IsModelValid(loaded))
            {
                model = loaded;
            }
        }
        if (model is null)
        {
            _log.Warning($"Window: the model {path} could not be read; it is not drawn.");
        }
        _models[path] = model;
        return model;
    }

    /// <summary>
    /// A soft disc on the floor straight under each character, smaller and fainter the higher it is, so a
    /// player can see where a character will land and how far it has to fall.
    /// </summary>
    private void DrawShadows(DrawList list, World world)
    {
        if (list.CharacterCount == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // All of them in one batch of textured squares: one draw call, not one a character.
        Rlgl.SetTexture(_textures.Shadow.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        foreach (ref readonly var look in list.Characters)
        {
            var t = look.Character.Transform;
            if (!world.CastRay(t.Position, -Vector3.UnitY, ShadowReach, Character.FloorMask, out var hit))
            {
                continue;
            }
            var fade = Math.Clamp(1f - (hit.Distance / ShadowReach), 0f, 1f);
            var half = 0.625f * t.LossyScale.X * (0.6f + (0.4f * fade));
            var ground = Mirror.Point(hit.Point) + new Vector3(0f, 0.02f, 0f);
            Rlgl.Color4ub(255, 255, 255, (byte)(fade * 255f));
            // Counter-clockwise seen from above.
            ShadowCorner(ground, -half, -half, 0f, 0f);
            ShadowCorner(ground, -half, half, 0f, 1f);
            ShadowCorner(ground, half, half, 1f, 1f);
            ShadowCorner(ground, half, -half, 1f, 0f);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private static void ShadowCorner(Vector3 centre, float dx, float dz, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(centre.X + dx, centre.Y, centre.Z + dz);
    }

    /// <summary>The debug pass's lines, over everything in the scene (F3 switches them).</summary>
    public void DrawDebugLines(World world, Camera3D view)
    {
        var debug = world.Graphics.DebugLines;
        if (!debug.Enabled || debug.Lines.Length == 0)
        {
            return;
        }
        Raylib.BeginMode3D(view);
        Rlgl.DisableDepthTest();
        foreach (var line in debug.Lines)
        {
            Raylib.DrawLine3D(Mirror.Point(line.From), Mirror.Point(line.To), Palette.ToRaylib(line.Color));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Raylib.EndMode3D();
    }

    public void Dispose()
    {
        // The materials share shaders and textures owned elsewhere; only their map arrays are theirs.
        Raylib.MemFree(_instanced.Maps);
        Raylib.MemFree(_single.Maps);
        Raylib.MemFree(_flat.Maps);
        foreach (var model in _models.Values)
        {
            if (model is { } m)
            {
                Raylib.UnloadModel(m);
            }
        }
    }

    /// <summary>Renderers of one shape and texture, drawn in one instanced call.</summary>
    private sealed class Batch(Mesh mesh, Texture2D texture)
    {
        public Mesh Mesh { get; } = mesh;

        public Texture2D Texture { get; } = texture;

        public Matrix4x4[] Instances { get; private set; } = new Matrix4x4[16];

        public int Count { get; set; }

        public void Add(in Matrix4x4 instance)
        {
            if (Count == Instances.Length)
            {
                var grown = Instances;
                Array.Resize(ref grown, grown.Length * 2);
                Instances = grown;
            }
            Instances[Count++] = instance;
        }
    }

    private readonly record struct SeeThrough(MeshKind Mesh, Texture2D Texture, Matrix4x4 Matrix, Vector4 Colour, float Depth);
}
