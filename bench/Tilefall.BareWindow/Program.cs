/*
 * Draws a recorded frame over and over, or just once, to time the drawing library by itself. Main
 * checks the arguments, has Frame.Read turn the tab-separated snapshot into lists, opens the
 * window, builds a Scene from those lists and calls its Draw once per frame. The order matters:
 * Scene loads its shader, meshes, textures and fonts into the graphics context, so the window has
 * to be open before it is built and still open when it is disposed. Both modes share the path up
 * to the first drawn frame; start reports and ends there, loop goes on to the timed frames.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Tilefall.BareWindow;

/// <summary>
/// The window's baselines: a program written straight on the drawing library that draws what one frame of the first
/// arena shows (the lines `Tilefall.Bench snapshot` writes: the camera, every renderer's shape, world matrix, colour
/// and texture, the shadows, the UI blocks and texts, the overlay's labels) in the plain way the library offers:
/// meshes from its own generators, one instanced draw per shape, texture and colour with a small per-vertex lit
/// shader, the sky as a gradient, the shadows as one batch of quads, the texts drawn glyph by glyph every frame (a
/// rimmed label is nine passes), the blocks as rounded rectangles.
/// </summary>
/// <remarks>
/// <c>loop SNAPSHOT FRAMES [PNG]</c>: that frame, uncapped, at 1280×720, and how fast it draws, in the game's own
/// words ("bench: N frames … = F fps"); the last frame is saved when a file is given, to compare with the game's. <c>start SNAPSHOT</c>: opens the window, loads what the frame needs and draws it
/// once; prints when that frame was drawn, counted from the start of the process, and ends.
/// </remarks>
internal static unsafe class Program
{
    /// <summary>
    /// Blocks and labels are drawn at their snapshot coordinates without scaling, so the window has
    /// to be the size they were laid out for.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 720;

    /// <summary>
    /// The normal's height blends two ambient colours, and one directional light is added on top. A
    /// face pointing straight up gets the full second ambient and a dot product of about 0.87, so
    /// its red light is 0.58 + 0.62 × 0.87, about 1.12; light above 1 brightens the texture. The
    /// per-instance matrix places the vertex, which leaves mvp to carry only what the instances
    /// share.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec3 fragLight;
        void main()
        {
            vec3 n = normalize(mat3(instanceTransform) * vertexNormal);
            vec3 ambient = mix(vec3(0.38, 0.34, 0.40), vec3(0.58, 0.62, 0.70), n.y * 0.5 + 0.5);
            fragLight = ambient + vec3(0.62, 0.58, 0.52) * max(dot(n, -normalize(vec3(0.35, -1.0, 0.45))), 0.0);
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Light scales the colour but not the alpha, so transparency comes from the texture and tint
    /// alone. The library fills texture0 and colDiffuse by these names from the material's albedo
    /// map, which Scene.Draw sets for each group.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragLight;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            finalColor = vec4(base.rgb * fragLight, base.a);
        }
        """;

    public static int Main(string[] args)
    {
        if (args.Length < 2 || args[0] is not ("loop" or "start"))
        {
            Console.Error.WriteLine("usage: loop SNAPSHOT FRAMES [PNG] | start SNAPSHOT");
            return 2;
        }
        // Counting from the process start rather than from this line includes the runtime's own
        // start-up in the first-frame time. StartTime is local time, which is why it is compared
        // with DateTime.Now below.
        var started = Process.GetCurrentProcess().StartTime;
        var frame = Frame.Read(args[1]);
        // Set before the window opens so that the library's start-up messages stay out of the
        // output.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(Width, Height, "bare");
        // Zero removes the frame cap; with a cap the loop would measure waiting instead of
        // drawing.
        Raylib.SetTargetFPS(0);
        var scene = new Scene(frame);
        scene.Draw();
        // Covers runtime start-up, reading the snapshot, opening the window, loading and one
        // complete Draw.
        double first = (DateTime.Now - started).TotalSeconds;
        if (args[0] == "start")
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare: first frame {first:0.000} s after the process started"));
            Raylib.CloseWindow();
            return 0;
        }
        int frames = int.Parse(args[2], CultureInfo.InvariantCulture);
        // The first frames are left out of the timing: 10 of them in a long run, a quarter of a
        // short one. With 400 frames that is 10, with 20 it is 5.
        int warmup = Math.Min(10, frames / 4);
        var timer = new Stopwatch();
        using var self = Process.GetCurrentProcess();
        var cpuFrom = TimeSpan.Zero;
        // Starts at 1 because the frame drawn above counts as the first of the requested number.
        for (int f = 1; f < frames; f++)
        {
            scene.Draw();
            // Checked after the draw, so the warm-up frame itself is not timed; timing covers
            // frames warmup + 1 to frames - 1.
            if (f == warmup)
            {
                timer.Start();
                // Process caches its figures, so each reading of the processor time needs a
                // Refresh first.
                self.Refresh();
                cpuFrom = self.TotalProcessorTime;
            }
        }
        double seconds = timer.Elapsed.TotalSeconds;
        // With 400 frames and a warm-up of 10 this gives 389, the number of draws made while the
        // timer ran.
        int timed = frames - 1 - warmup;
        self.Refresh();
        // Sums the time of all threads, so per frame it can exceed the elapsed time.
        double cpu = (self.TotalProcessorTime - cpuFrom).TotalMilliseconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench: {timed} frames at {Width}x{Height} in {seconds:0.000} s = {timed / seconds:0.0} fps ({seconds * 1000 / timed:0.00} ms a frame, {cpu / timed:0.0} ms of processor time on all threads); first frame {first:0.000} s after the process started; {scene.DrawCalls} draw calls for the renderers"));
        if (args.Length > 3)
        {
            // Reading the screen back is slow, so it happens after both clocks have been read.
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, args[3]);
            Raylib.UnloadImage(image);
        }
        // The unload calls need the graphics context, which CloseWindow destroys, so this has to
        // come first.
        scene.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>What the frame shows, as read from the snapshot's lines.</summary>
    private sealed class Frame
    {
        public string Font = "";
        public Vector3 Eye, Target, Up;
        public float FieldOfView, Near, Far;
        /// <summary>
        /// Texture is a file path, or "-" for a mesh with only a colour.
        /// </summary>
        public readonly List<(string Mesh, Matrix4x4 Matrix, Vector4 Colour, string Texture)> Meshes = [];
        /// <summary>
        /// Half is half the side of the shadow's square, and Fade scales its opacity.
        /// </summary>
        public readonly List<(Vector3 At, float Half, float Fade)> Shadows = [];
        public readonly List<(Rectangle Rect, Vector4 Colour)> Blocks = [];
        /// <summary>
        /// Align packs two choices into one number: the remainder by 3 is the column, the quotient
        /// by 3 the row.
        /// </summary>
        public readonly List<(Rectangle Rect, int Size, Vector4 Colour, int Align, string Text)> Labels = [];

        /// <summary>
        /// Each line is one record whose first field names its kind and decides how many fields
        /// follow. Lines of an unknown kind are skipped; a known kind with missing fields or a
        /// malformed number throws. Records keep the file's order, which later decides what is
        /// painted over what.
        /// </summary>
        public static Frame Read(string path)
        {
            var frame = new Frame();
            foreach (var line in File.ReadLines(path))
            {
                var f = line.Split('\t');
                switch (f[0])
                {
                    case "font":
                        frame.Font = f[1];
                        break;
                    case "camera":
                        frame.Eye = V(f[1]);
                        frame.Target = V(f[2]);
                        frame.Up = V(f[3]);
                        frame.FieldOfView = N(f[4]);
                        frame.Near = N(f[5]);
                        frame.Far = N(f[6]);
                        break;
                    case "mesh":
                        var m = f[2].Split(' ').Select(N).ToArray();
                        // The sixteen numbers fill the matrix row by row, M11 to M14 first, and go
                        // to the library in that memory layout.
                        var matrix = new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]);
                        var rgb = V(f[3]);
                        frame.Meshes.Add((f[1], matrix, new Vector4(rgb, N(f[4])), f[5]));
                        break;
                    case "shadow":
                        frame.Shadows.Add((V(f[1]), N(f[2]), N(f[3])));
                        break;
                    case "block":
                        frame.Blocks.Add((new Rectangle(N(f[1]), N(f[2]), N(f[3]), N(f[4])), C(f[5])));
                        break;
                    case "label":
                        frame.Labels.Add((new Rectangle(N(f[1]), N(f[2]), N(f[3]), N(f[4])), int.Parse(f[5], CultureInfo.InvariantCulture), C(f[6]),
                            int.Parse(f[7], CultureInfo.InvariantCulture), f[8].Replace("\\n", "\n", StringComparison.Ordinal).Replace("\\\\", "\\", StringComparison.Ordinal)));
                        break;
                }
            }
            return frame;
        }

        /// <summary>
        /// The invariant culture keeps the decimal point a point whatever the machine's regional
        /// settings.
        /// </summary>
        private static float N(string s) => float.Parse(s, CultureInfo.InvariantCulture);

        private static Vector3 V(string s)
        {
            var p = s.Split(' ');
            return new Vector3(N(p[0]), N(p[1]), N(p[2]));
        }

        private static Vector4 C(string s)
        {
            var p = s.Split(' ');
            return new Vector4(N(p[0]), N(p[1]), N(p[2]), N(p[3]));
        }
    }

    /// <summary>The frame loaded into the library: meshes, textures, fonts, the shader, and the groups to draw.</summary>
    private sealed class Scene : IDisposable
    {
        private readonly Frame frame;
        private readonly Shader shader;
        private readonly Material material;
        private readonly Dictionary<string, Mesh> meshes = [];
        /// <summary>
        /// Keyed by path, with "-" filled in by the constructor, so that groups sharing a file
        /// share one texture.
        /// </summary>
        private readonly Dictionary<string, Texture2D> textures = [];
        /// <summary>
        /// Keyed by pixel size, because a font's glyphs are rasterised for one size and would blur
        /// when scaled.
        /// </summary>
        private readonly Dictionary<int, Font> fonts = [];
        /// <summary>
        /// One entry per instanced draw. The meshes and textures here are copies of the handles in
        /// the dictionaries, which own them.
        /// </summary>
        private readonly List<(Mesh Mesh, Texture2D Texture, Color Colour, Matrix4x4[] Instances)> groups = [];
        private readonly Texture2D shadow;
        private readonly Camera3D camera;

        public Scene(Frame frame)
        {
            this.frame = frame;
            shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
            // The library's instanced draw takes the attribute for the per-instance matrices from
            // the model matrix slot, so the attribute's location is stored there. Without it the
            // instances would not receive their transforms.
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            var white = Raylib.LoadTextureFromImage(Raylib.GenImageColor(1, 1, Color.White));
            // A white texel multiplied by the tint gives the tint itself, so untextured meshes can
            // use the same shader.
            textures["-"] = white;
            // The blob is black with alpha 110 at its centre, fading to nothing at the edge.
            var blob = Raylib.GenImageGradientRadial(64, 64, 0f, new Color(0, 0, 0, 110), new Color(0, 0, 0, 0));
            shadow = Raylib.LoadTextureFromImage(blob);
            Raylib.UnloadImage(blob);
            // Meshes join a group only when shape, texture and exact colour all match. Thirty
            // cubes with one texture in two colours make two groups, hence two draw calls.
            foreach (var group in frame.Meshes.GroupBy(m => (m.Mesh, m.Texture, m.Colour)))
            {
                var (kind, texture, colour) = group.Key;
                groups.Add((MeshOf(kind), TextureOf(texture), Rgba(colour), [.. group.Select(m => m.Matrix)]));
            }
            // Label looks fonts up by size without a fallback, so each size in use is loaded here.
            foreach (var size in frame.Labels.Select(l => l.Size).Distinct())
                fonts[size] = Raylib.LoadFontEx(frame.Font, size, null, 0);
            camera = new Camera3D(frame.Eye, frame.Target, frame.Up, frame.FieldOfView, CameraProjection.Perspective);
        }

        /// <summary>
        /// Counts the instanced mesh draws of the latest Draw; sky, shadows, blocks and texts are
        /// not included.
        /// </summary>
        public int DrawCalls { get; private set; }

        /// <summary>
        /// Paints from back to front in kind: sky, meshes, shadows on top of them, then the flat
        /// interface over the finished 3D view.
        /// </summary>
        public void Draw()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.White);
            Raylib.DrawRectangleGradientV(0, 0, Width, Height, Color.SkyBlue, Color.White);
            // BeginMode3D builds the projection from these planes, so they have to be set before
            // it.
            Rlgl.SetClipPlanes(frame.Near, frame.Far);
            Raylib.BeginMode3D(camera);
            DrawCalls = 0;
            foreach (var (mesh, texture, colour, instances) in groups)
            {
                // One material serves all groups; its texture and tint are overwritten just before
                // each draw.
                material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
                material.Maps[(int)MaterialMapIndex.Albedo].Color = colour;
                // Pins the array so that the garbage collector cannot move it while native code
                // reads it.
                fixed (Matrix4x4* m = instances)
                    Raylib.DrawMeshInstanced(mesh, material, m, instances.Length);
                DrawCalls++;
            }
            // Batched geometry is drawn with the state in force when the batch is flushed, so
            // whatever is pending goes out before the depth mask changes.
            Rlgl.DrawRenderBatchActive();
            // Shadows are still tested against depth, so meshes hide them, but they write none,
            // which lets overlapping shadows blend.
            Rlgl.DisableDepthMask();
            Rlgl.SetTexture(shadow.Id);
            Rlgl.Begin((int)DrawMode.Quads);
            foreach (var (at, half, fade) in frame.Shadows)
            {
                // The vertex alpha multiplies the blob's: a fade of 0.5 gives 127, bringing the
                // centre from 110 down to about 55.
                Rlgl.Color4ub(255, 255, 255, (byte)(fade * 255f));
                // The corners run counter-clockwise seen from above, which makes the upper side
                // the front face; the reverse order would be culled.
                Corner(at, -half, -half, 0f, 0f);
                Corner(at, -half, half, 0f, 1f);
                Corner(at, half, half, 1f, 1f);
                Corner(at, half, -half, 1f, 0f);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            // Flushed while depth writing is still off; otherwise the quads would be drawn after
            // it is switched back on.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
            // The library takes roundness as a share of half the shorter side, so 32 over that
            // side gives a constant 16-pixel radius. A 200×64 block gets 0.5, and 0.5 × 32 is 16.
            // Blocks under 32 pixels are capped at 1, fully round ends, and the inner maximum
            // prevents division by zero.
            foreach (var (rect, colour) in frame.Blocks)
                Raylib.DrawRectangleRounded(rect, MathF.Min(1f, 32f / MathF.Max(1f, MathF.Min(rect.Width, rect.Height))), 8, Rgba(colour));
            foreach (var (rect, size, colour, align, text) in frame.Labels)
                Label(rect, size, colour, align, text);
            Raylib.EndDrawing();
        }

        // Light text with a dark rim: the eight neighbours first, then the letters.
        private void Label(Rectangle rect, int size, Vector4 colour, int align, string text)
        {
            var font = fonts[size];
            var measured = Raylib.MeasureTextEx(font, text, size, 0f);
            // Columns are left, centre and right, rows top, middle and bottom. An align of 5 has
            // remainder 2 and quotient 1: right-aligned, vertically centred.
            float x = (align % 3) switch
            {
                0 => rect.X,
                1 => rect.X + ((rect.Width - measured.X) / 2f),
                _ => rect.X + rect.Width - measured.X,
            };
            float y = (align / 3) switch
            {
                0 => rect.Y,
                1 => rect.Y + ((rect.Height - measured.Y) / 2f),
                _ => rect.Y + rect.Height - measured.Y,
            };
            // Whole pixels keep the glyphs sharp; fractional positions would smear them across
            // neighbouring pixels.
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            // Only bright text gets a rim: white sums to 3 and passes, while a dark (0.2, 0.2,
            // 0.3) sums to 0.7 and is drawn once.
            if (colour.X + colour.Y + colour.Z > 1.5f)
            {
                // The rim grows with the text, 2 pixels at size 28, and does not drop below one
                // pixel.
                float rim = MathF.Max(1f, size / 14f);
                // Takes the label's own alpha so that the rim fades together with the letters.
                var dark = new Color(40, 40, 70, (int)(colour.W * 255f));
                for (int dx = -1; dx <= 1; dx++)
                {
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        if (dx != 0 || dy != 0)
                            Raylib.DrawTextEx(font, text, at + new Vector2(dx * rim, dy * rim), size, 0f, dark);
                    }
                }
            }
            Raylib.DrawTextEx(font, text, at, size, 0f, Rgba(colour));
        }

        /// <summary>
        /// The texture coordinate has to be set before the vertex, which picks up the current one
        /// when it is added.
        /// </summary>
        private static void Corner(Vector3 centre, float dx, float dz, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(centre.X + dx, centre.Y, centre.Z + dz);
        }

        /// <summary>
        /// Builds each shape once and caches it by name. An unknown name gets a cube of its own
        /// under that name, so Dispose can free each cached mesh exactly once.
        /// </summary>
        private Mesh MeshOf(string kind)
        {
            if (!meshes.TryGetValue(kind, out var mesh))
            {
                mesh = kind switch
                {
                    "Cube" => Raylib.GenMeshCube(1f, 1f, 1f),
                    "Sphere" => Raylib.GenMeshSphere(0.5f, 10, 16),
                    "Cone" => Raylib.GenMeshCone(0.5f, 1f, 10),
                    "Cylinder" => Raylib.GenMeshCylinder(0.5f, 2f, 24),
                    "Plane" => Raylib.GenMeshPlane(1f, 1f, 1, 1),
                    "Capsule" => Capsule(),
                    _ => Raylib.GenMeshCube(1f, 1f, 1f),
                };
                meshes[kind] = mesh;
            }
            return mesh;
        }

        // The library has no capsule: a cylinder of height 1 between two half spheres, 1 across and 2 tall.
        private static Mesh Capsule()
        {
            // Fourteen rings of 21 vertices make 294 in total, well within the 16-bit indices used
            // below.
            const int Slices = 20, Rings = 6;
            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            var uvs = new List<Vector2>();
            // The loop includes s = Slices, so the last vertex repeats the first one's position
            // with u = 1; sharing one vertex would squeeze the whole texture backwards into the
            // last slice. The v coordinate runs from 0 at y = 1 to 1 at y = -1.
            void Ring(float y, float radius, Vector3 normalScale, float normalY)
            {
                for (int s = 0; s <= Slices; s++)
                {
                    float a = 2f * MathF.PI * s / Slices;
                    var d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                    positions.Add(d * radius + new Vector3(0f, y, 0f));
                    uvs.Add(new Vector2((float)s / Slices, 0.5f - (y / 2f)));
                    normals.Add(Vector3.Normalize(d * normalScale + new Vector3(0f, normalY, 0f)));
                }
            }
            // Rows 0 to 6 climb from the equator at y = 0.5 to the pole at y = 1, where the radius
            // reaches zero. At r = 3 the angle is 45 degrees, giving y about 0.854 and radius
            // about 0.354.
            for (int r = 0; r <= Rings; r++)
            {
                float phi = MathF.PI / 2f * r / Rings;
                Ring(0.5f + 0.5f * MathF.Sin(phi), 0.5f * MathF.Cos(phi), new Vector3(MathF.Cos(phi)), MathF.Sin(phi));
            }
            // Rows 7 to 13 mirror the first seven, from y = -0.5 down to the pole at y = -1.
            for (int r = 0; r <= Rings; r++)
            {
                float phi = MathF.PI / 2f * r / Rings;
                Ring(-0.5f - 0.5f * MathF.Sin(phi), 0.5f * MathF.Cos(phi), new Vector3(MathF.Cos(phi)), -MathF.Sin(phi));
            }
            var triangles = new List<int>();
            // Joins two rows with two triangles per slice, 40 in all; the arguments are the index
            // of each row's first vertex.
            void Band(int lower, int upper)
            {
                for (int s = 0; s < Slices; s++)
                {
                    int a = lower + s, b = lower + s + 1, c = upper + s, d = upper + s + 1;
                    triangles.AddRange([a, c, b, b, c, d]);
                }
            }
            // A row holds one vertex more than there are slices because of the repeated seam.
            int row = Slices + 1;
            for (int r = 0; r < Rings; r++)
                Band((r + 1) * row, r * row);
            // Joins the two equators, rows 0 and 7, which forms the straight wall between the half
            // spheres.
            Band(0, (Rings + 1) * row);
            for (int r = 0; r < Rings; r++)
                Band((Rings + 1 + r) * row, (Rings + 2 + r) * row);
            // The Alloc calls size their buffers from these counts, here 294 vertices and 520
            // triangles, so the lists have to be complete first.
            var mesh = new Mesh(positions.Count, triangles.Count / 3);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocTexCoords();
            mesh.AllocIndices();
            var v = mesh.VerticesAs<Vector3>();
            var n = mesh.NormalsAs<Vector3>();
            var t = mesh.TexCoordsAs<Vector2>();
            var i = mesh.IndicesAs<ushort>();
            for (int k = 0; k < positions.Count; k++)
            {
                v[k] = positions[k];
                n[k] = normals[k];
                t[k] = uvs[k];
            }
            // The cast holds while there are at most 65,536 vertices; raising Slices or Rings has
            // to respect that.
            for (int k = 0; k < triangles.Count; k++)
                i[k] = (ushort)triangles[k];
            Raylib.UploadMesh(ref mesh, false);
            return mesh;
        }

        private Texture2D TextureOf(string path)
        {
            if (!textures.TryGetValue(path, out var texture))
            {
                texture = Raylib.LoadTexture(path);
                // Trilinear filtering blends between mipmap levels, so they are generated first;
                // the call records their number in the texture, hence the ref.
                Raylib.GenTextureMipmaps(ref texture);
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
                textures[path] = texture;
            }
            return texture;
        }

        /// <summary>
        /// Clamping comes first because a value above 1 would not fit a byte; the cast then
        /// truncates, so 0.5 becomes 127.
        /// </summary>
        private static Color Rgba(Vector4 c) => new((byte)(Math.Clamp(c.X, 0f, 1f) * 255f), (byte)(Math.Clamp(c.Y, 0f, 1f) * 255f), (byte)(Math.Clamp(c.Z, 0f, 1f) * 255f), (byte)(Math.Clamp(c.W, 0f, 1f) * 255f));

        /// <summary>
        /// Walks the caches and not the groups, whose handles are copies and would be released
        /// repeatedly.
        /// </summary>
        public void Dispose()
        {
            foreach (var mesh in meshes.Values)
                Raylib.UnloadMesh(mesh);
            foreach (var texture in textures.Values)
                Raylib.UnloadTexture(texture);
            foreach (var font in fonts.Values)
                Raylib.UnloadFont(font);
            Raylib.UnloadTexture(shadow);
            Raylib.UnloadShader(shader);
        }
    }
}
