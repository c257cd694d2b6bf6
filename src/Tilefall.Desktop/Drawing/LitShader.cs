using System.Numerics;
using Raylib_cs;

namespace Tilefall.Desktop.Drawing;

/// <summary>
/// Our sun-and-sky lighting, lit per vertex: with flat faces and small characters it looks the same
/// as per-pixel lighting and costs far less under a software rasteriser. Two programs share the
/// lighting: one for single meshes and the batch, one for instanced tiles.
/// </summary>
internal sealed class LitShader : IDisposable
{
    // Raylib puts the per-instance matrix attribute at the location it keeps for the model matrix.
    private const int InstanceTransformLocation = (int)ShaderLocationIndex.MatrixModel;

    private const string Lighting = """
        uniform vec3 sunDirection;   // the way the light travels, normalised
        uniform vec3 sunColour;
        uniform vec3 skyColour;      // ambient from above
        uniform vec3 groundColour;   // ambient from below
        vec3 light(vec3 n)
        {
            vec3 ambient = mix(groundColour, skyColour, n.y * 0.5 + 0.5);
            return ambient + sunColour * max(dot(n, -sunDirection), 0.0);
        }
        """;

    private const string SingleVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragLight;
        """ + "\n" + Lighting + "\n" + """
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragLight = light(normalize(mat3(matNormal) * vertexNormal));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Each instance's tint rides in the matrix row that an affine transform leaves at zero
    // (m[0][3], m[1][3], m[2][3]), so 400 tiles of different colours are still one draw call.
    private const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragLight;
        """ + "\n" + Lighting + "\n" + """
        void main()
        {
            mat4 model = instanceTransform;
            vec4 tint = vec4(model[0][3], model[1][3], model[2][3], 1.0);
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor * tint;
            fragLight = light(normalize(mat3(model) * vertexNormal));
            gl_Position = mvp * model * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragLight;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(base.rgb * fragLight, base.a);
        }
        """;

    private LitShader(Shader single, Shader instanced)
    {
        Single = single;
        Instanced = instanced;
    }

    /// <summary>For DrawMesh and for the immediate batch (DrawCube and friends).</summary>
    public Shader Single { get; }

    /// <summary>For DrawMeshInstanced; the instance matrices carry the tints.</summary>
    public Shader Instanced { get; }

    public static unsafe LitShader Load(in Sun sun)
    {
        var single = Raylib.LoadShaderFromMemory(SingleVertex, Fragment);
        var instanced = Raylib.LoadShaderFromMemory(InstancedVertex, Fragment);
        if (!Raylib.IsShaderValid(single) || !Raylib.IsShaderValid(instanced))
        {
            throw new InvalidOperationException("the lighting shaders did not compile (GLSL 330 needed)");
        }
        instanced.Locs[InstanceTransformLocation] = Raylib.GetShaderLocationAttrib(instanced, "instanceTransform");
        var shader = new LitShader(single, instanced);
        shader.SetSun(sun);
        return shader;
    }

    public void SetSun(in Sun sun)
    {
        foreach (var program in new[] { Single, Instanced })
        {
            SetVec3(program, "sunDirection", Vector3.Normalize(sun.Direction));
            SetVec3(program, "sunColour", sun.Colour);
            SetVec3(program, "skyColour", sun.SkyAmbient);
            SetVec3(program, "groundColour", sun.GroundAmbient);
        }
    }

    /// <summary>
    /// The batch draws with an identity model, but leaves the normal matrix as the last DrawMesh set it;
    /// call this before batched shapes so their normals are taken as they are.
    /// </summary>
    public void ResetNormalMatrix() =>
        Raylib.SetShaderValueMatrix(Single, Raylib.GetShaderLocation(Single, "matNormal"), Matrix4x4.Identity);

    /// <summary>Packs a tint into the row of a raylib-layout affine matrix that the instanced shader reads.</summary>
    public static Matrix4x4 WithTint(Matrix4x4 transform, Color tint)
    {
        transform.M41 = tint.R / 255f;
        transform.M42 = tint.G / 255f;
        transform.M43 = tint.B / 255f;
        return transform;
    }

    private static void SetVec3(Shader program, string name, Vector3 value) =>
        Raylib.SetShaderValue(program, Raylib.GetShaderLocation(program, name), value, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        Raylib.UnloadShader(Single);
        Raylib.UnloadShader(Instanced);
    }
}

/// <summary>A directional sun over a sky-and-ground ambient: colours are linear 0..1 factors.</summary>
internal readonly record struct Sun(Vector3 Direction, Vector3 Colour, Vector3 SkyAmbient, Vector3 GroundAmbient)
{
    /// <summary>Light from high up, a little to the left and from behind the viewer.</summary>
    public static Sun Cheerful { get; } = new(
        new Vector3(0.35f, -1f, -0.45f),
        new Vector3(0.62f, 0.58f, 0.52f),
        new Vector3(0.58f, 0.62f, 0.70f),
        new Vector3(0.38f, 0.34f, 0.40f));
}
