using System.Numerics;
using Raylib_cs;
using Tilefall.Engine.Bodies;
using Tilefall.Engine.Core;
using Tilefall.Engine.Rendering;
using EngineColor = Tilefall.Engine.Rendering.Color;
using RayColor = Raylib_cs.Color;
using RayMaterial = Raylib_cs.Material;

namespace Tilefall.Desktop.Drawing;

/// <summary>
/// Draws the 3D part of a frame: opaque renderers grouped by shape and texture, one instanced draw call a
/// group (400 floor tiles are one call), each renderer's colour (its material's, mixed toward its own tint)
/// riding in the instance matrices; see-through renderers after them, farthest first; soft shadows under the
/// renderers that cast them; debug lines on top when they are on.
/// </summary>
internal sealed unsafe class SceneDrawer : IDisposable
{
    /// <summary>How far below a caster its shadow is looked for; it fades out toward this depth.</summary>
    public const float ShadowReach = 8f;

    /// <summary>A shadow is this many times as wide as what casts it, before it shrinks with height.</summary>
    public const float ShadowSpread = 1.67f;

    // Shadows fall on whatever is below, on any layer; what is hit decides whether it shows one.
    private const int EveryLayer = ~0;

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
        // Every built-in shape has its untextured group from the start, so a piece that first shows mid-match
        // (a crown with its points) costs nothing then.
        foreach (var kind in Enum.GetValues<MeshKind>())
        {
            if (kind != MeshKind.Model)
            {
                BatchFor(kind, textures.White);
            }
        }
    }

    /// <summary>Groups made so far (shape and texture pairs seen).</summary>
    public int Groups => _batches.Count;

    /// <summary>Draw calls the last frame made for renderers (instanced groups, see-through ones and models).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>The void under the arena: things falling into it fade toward this colour.</summary>
    public Vector3 VoidColour { get; set; } = new(0.62f, 0.82f, 0.95f);

    /// <summary>The raylib camera for an engine camera: the pose mirrored into raylib's space, the field of view the engine projects with.</summary>
    public static Camera3D ToRaylib(Camera camera)
    {
        var t = camera.Transform;
        var position = t.Position;
        return new Camera3D(
            RaylibSpace.Point(position),
            RaylibSpace.Point(position + t.Forward),
            RaylibSpace.Point(t.Up),
            camera.VerticalFieldOfView,
            CameraProjection.Perspective);
    }

    /// <summary>The sky's colour at the top of the window and at the bottom.</summary>
    public (RayColor Top, RayColor Bottom) Sky { get; set; } = (RayColor.SkyBlue, RayColor.White);

    public void Draw(DrawList list, World world, Camera camera)
    {
        var view = ToRaylib(camera);
        Rlgl.SetClipPlanes(camera.nearPlane, camera.farPlane);
        Raylib.BeginMode3D(view);
        Sort(list, camera);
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

    /// <summary>Puts every renderer into its group (or the see-through list) with its colour.</summary>
    private void Sort(DrawList list, Camera camera)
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
            var (renderer, world) = renderers[i];
            if (renderer.mesh == MeshKind.Model)
            {
                continue;
            }
            var material = renderer.material;
            var colour = material?.Color ?? EngineColor.White;
            var tint = Tint(colour, renderer.tint, world);
            var texture = material?.MainTexture is { } t ? _textures[t] : _textures.White;
            var matrix = RaylibSpace.ToRaylib(world);
            if (colour.A < 0.995f)
            {
                AddSeeThrough(new SeeThrough(renderer.mesh, texture, matrix, new Vector4(tint, colour.A),
                    Vector3.Dot(new Vector3(world.M41, world.M42, world.M43) - eye, forward)));
                continue;
            }
            BatchFor(renderer.mesh, texture).Add(LitShader.WithTint(matrix, ToByteColour(tint)));
        }
    }

    /// <summary>
    /// The colour a renderer draws in: its material's, mixed toward the renderer's own tint by the tint's alpha,
    /// and faded toward the void the deeper it has fallen.
    /// </summary>
    private Vector3 Tint(EngineColor colour, EngineColor tint, in Matrix4x4 world)
    {
        var c = new Vector3(colour.R, colour.G, colour.B);
        if (tint.A > 0f)
        {
            c = Vector3.Lerp(c, new Vector3(tint.R, tint.G, tint.B), Math.Clamp(tint.A, 0f, 1f));
        }
        var height = world.M42;
        if (height < -0.6f)
        {
            c = Vector3.Lerp(c, VoidColour, Math.Clamp((-height - 0.6f) / 9f, 0f, 1f));
        }
        return c;
    }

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
        var half = distance * MathF.Tan(camera.VerticalFieldOfView * 0.5f * Angles.DegToRad) * 1.02f;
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
        var p = RaylibSpace.Point(engine);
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
            var (renderer, world) = renderers[i];
            if (renderer.mesh != MeshKind.Model || renderer.model is null || ModelFor(renderer.model.Path) is not { } model)
            {
                continue;
            }
            var colour = renderer.material?.Color ?? EngineColor.White;
            var matrix = RaylibSpace.ToRaylib(world);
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
    /// A soft disc straight under each renderer that casts a shadow, on the first collider below it if what it
    /// hit receives shadows; smaller and fainter the higher the caster is, so a player can see where a character
    /// will land and how far it has to fall.
    /// </summary>
    private void DrawShadows(DrawList list, World world)
    {
        var casters = list.ShadowCasters;
        if (casters.Count == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // All of them in one batch of textured squares: one draw call, not one a caster.
        Rlgl.SetTexture(_textures.Shadow.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        for (var i = 0; i < casters.Count; i++)
        {
            var m = casters[i].World;
            var at = new Vector3(m.M41, m.M42, m.M43);
            if (!world.CastRay(at, -Vector3.UnitY, ShadowReach, EveryLayer, out var hit) || !Receives(hit.Object))
            {
                continue;
            }
            var fade = Math.Clamp(1f - (hit.Distance / ShadowReach), 0f, 1f);
            // The caster's width across x and z (a built-in shape is one unit across).
            var width = 0.5f * (new Vector3(m.M11, m.M12, m.M13).Length() + new Vector3(m.M31, m.M32, m.M33).Length());
            var half = 0.5f * ShadowSpread * width * (0.6f + (0.4f * fade));
            var ground = RaylibSpace.Point(hit.Point) + new Vector3(0f, 0.02f, 0f);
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

    /// <summary>Whether an object, or one of its active children, draws with a renderer that receives shadows.</summary>
    private static bool Receives(SceneObject o)
    {
        var components = o.Components;
        for (var k = 0; k < components.Count; k++)
        {
            if (components[k] is Renderer { receiveShadows: true } r && r.Draws)
            {
                return true;
            }
        }
        var t = o.Transform;
        for (var c = 0; c < t.ChildCount; c++)
        {
            var child = t.GetChild(c).Object;
            if (child.ActiveInHierarchy && Receives(child))
            {
                return true;
            }
        }
        return false;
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
            Raylib.DrawLine3D(RaylibSpace.Point(line.From), RaylibSpace.Point(line.To), Palette.ToRaylib(line.Color));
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
