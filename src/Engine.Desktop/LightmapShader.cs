using System.Numerics;
using Raylib_cs;
using Vorn.Engine.Logging;

namespace Vorn.Engine.Desktop;

/// <summary>
/// Our mesh shader (GLSL 330): the fragment is the albedo (main texture × material colour × vertex colour) times
/// the lightmap read at the second texture coordinates through the renderer's scale-offset. Without a lightmap
/// the white texture stands in, so one path draws both. Texture coordinates count from the picture's lower
/// edge, as the engine's do; the shader turns them to the textures' top-down rows. Made when the window opens.
/// </summary>
internal sealed class LightmapShader : IDisposable
{
    // raylib binds a material's first two maps to the samplers "texture0" and "texture1", and its attributes and
    // "mvp" by these names.
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 mainTextureScaleOffset;
        uniform vec4 lightmapScaleOffset;
        out vec2 fragTexCoord;
        out vec2 fragLightmapCoord;
        out vec4 fragColor;
        void main()
        {
            vec2 uv = vertexTexCoord * mainTextureScaleOffset.xy + mainTextureScaleOffset.zw;
            vec2 lm = vertexTexCoord2 * lightmapScaleOffset.xy + lightmapScaleOffset.zw;
            fragTexCoord = vec2(uv.x, 1.0 - uv.y);
            fragLightmapCoord = vec2(lm.x, 1.0 - lm.y);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec2 fragLightmapCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 light = texture(texture1, fragLightmapCoord).rgb;
            finalColor = vec4(albedo.rgb * light, albedo.a);
        }
        """;

    private Shader _shader;
    private Material _material;
    private readonly int _lightmapLocation;
    private readonly int _mainLocation;

    private LightmapShader(Shader shader, Material material)
    {
        _shader = shader;
        _material = material;
        _lightmapLocation = Raylib.GetShaderLocation(shader, "lightmapScaleOffset");
        _mainLocation = Raylib.GetShaderLocation(shader, "mainTextureScaleOffset");
    }

    /// <summary>Compiles the shader; null (and the reason logged once) when the driver refuses it, so meshes are not drawn.</summary>
    public static LightmapShader? Create()
    {
        Shader shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error("The mesh shader (GLSL 330) did not compile on this display; meshes are not drawn.");
            return null;
        }
        Material material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        return new LightmapShader(shader, material);
    }

    /// <summary>The white 1 × 1 texture rlgl keeps, for a surface without a texture or a lightmap.</summary>
    public static Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>Draws <paramref name="mesh"/> placed by <paramref name="localToWorld"/> (the engine's row-vector form).</summary>
    public unsafe void Draw(Mesh mesh, Matrix4x4 localToWorld, Texture2D albedo, Raylib_cs.Color tint, Vector4 mainScaleOffset,
        Texture2D lightmap, Vector4 lightmapScaleOffset)
    {
        MaterialMap* maps = _material.Maps;
        maps[(int)MaterialMapIndex.Albedo].Texture = albedo;
        maps[(int)MaterialMapIndex.Albedo].Color = tint;
        maps[(int)MaterialMapIndex.Metalness].Texture = lightmap;
        Raylib.SetShaderValue(_shader, _mainLocation, mainScaleOffset, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _lightmapLocation, lightmapScaleOffset, ShaderUniformDataType.Vec4);
        // raylib reads a transform in the column-vector form: the transpose of ours.
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(localToWorld));
    }

    public unsafe void Dispose()
    {
        if (_material.Maps is null)
            return;
        // The maps point at textures the texture cache owns: unloading the material must not free them.
        MaterialMap* maps = _material.Maps;
        for (int i = 0; i < 12; i++)
            maps[i].Texture = default;
        Raylib.UnloadMaterial(_material); // unloads the shader with it
        _material = default;
        _shader = default;
    }
}
