using System.Numerics;
using Raylib_cs;

namespace Cleanroom.Desktop;

/// <summary>
/// The renderer's GLSL 330 programs: lit surfaces (one program per count of lights, made when a
/// scene first needs it), the panoramic sky, and the final image's colour adjustment.
/// The shadow pass has its own program (<see cref="ShadowMap"/>).
/// </summary>
public sealed class Shaders : IDisposable
{
    public const int MaxDirectional = 4;
    public const int MaxPoint = 16;

    // Drawn as a screen-filling rectangle: each pixel looks up its view direction in the panorama.
    private const string SkyFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 screenSize;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        out vec4 finalColor;
        const float PI = 3.14159265359;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / screenSize * 2.0 - 1.0;
            vec3 dir = normalize(camForward + ndc.x * camRight + ndc.y * camUp);
            float u = 0.5 + atan(dir.x, -dir.z) / (2.0 * PI);
            float v = acos(clamp(dir.y, -1.0, 1.0)) / PI;
            finalColor = vec4(textureLod(texture0, vec2(u, v), 0.0).rgb, 1.0) * colDiffuse;
        }
        """;

    private const string PostFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colorFilter;
        uniform float exposure;
        uniform float contrast;
        uniform float saturation;
        out vec4 finalColor;
        void main()
        {
            vec3 rgb = texture(texture0, fragTexCoord).rgb * exp2(exposure);
            rgb = (rgb - 0.5) * (1.0 + contrast / 100.0) + 0.5;
            float grey = dot(rgb, vec3(0.2126, 0.7152, 0.0722));
            rgb = vec3(grey) + (rgb - vec3(grey)) * (1.0 + saturation / 100.0);
            rgb = max(rgb, vec3(0.0));
            finalColor = vec4(rgb * colorFilter.rgb, 1.0);
        }
        """;

    public Shaders()
    {
        Sky = Raylib.LoadShaderFromMemory(null, SkyFragment);
        Post = Raylib.LoadShaderFromMemory(null, PostFragment);
        skyScreen = Raylib.GetShaderLocation(Sky, "screenSize");
        skyRight = Raylib.GetShaderLocation(Sky, "camRight");
        skyUp = Raylib.GetShaderLocation(Sky, "camUp");
        skyForward = Raylib.GetShaderLocation(Sky, "camForward");
        postFilter = Raylib.GetShaderLocation(Post, "colorFilter");
        postExposure = Raylib.GetShaderLocation(Post, "exposure");
        postContrast = Raylib.GetShaderLocation(Post, "contrast");
        postSaturation = Raylib.GetShaderLocation(Post, "saturation");
    }

    private readonly Dictionary<(int, int, bool, SurfaceFeatures, bool), LitProgram> lit = new();

    /// <summary>Whether the lit programs work light out per pixel (the default) or at the triangles' corners.</summary>
    public bool PixelLight { get; set; } = true;

    /// <summary>The lit program for this many directional and point lights, with or without the main light's shadow, for surfaces with these features.</summary>
    public LitProgram Lit(int directional, int points, bool shadows = false, SurfaceFeatures features = SurfaceFeatures.None)
    {
        shadows &= directional > 0 && !features.HasFlag(SurfaceFeatures.Unlit);
        if (!PixelLight) features &= ~(SurfaceFeatures.NormalMap | SurfaceFeatures.Gloss);
        var key = (directional, points, shadows, features, PixelLight);
        if (!lit.TryGetValue(key, out var program))
        {
            program = new LitProgram(directional, points, shadows, features, PixelLight);
            lit[key] = program;
        }
        return program;
    }

    public Shader Sky { get; }

    public Shader Post { get; }

    /// <summary>All three compiled and linked (raylib falls back to its default program otherwise).</summary>
    public bool Ready => Lit(0, 0).Ready && Raylib.IsShaderValid(Sky) && Raylib.IsShaderValid(Post)
        && Sky.Id != Rlgl.GetShaderIdDefault() && Post.Id != Rlgl.GetShaderIdDefault();

    private readonly int skyScreen, skyRight, skyUp, skyForward;
    private readonly int postFilter, postExposure, postContrast, postSaturation;

    public void SetSkyView(Vector2 screen, Vector3 right, Vector3 up, Vector3 forward)
    {
        Raylib.SetShaderValue(Sky, skyScreen, screen, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Sky, skyRight, right, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Sky, skyUp, up, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Sky, skyForward, forward, ShaderUniformDataType.Vec3);
    }

    public void SetPost(Vector4 filter, float exposure, float contrast, float saturation)
    {
        Raylib.SetShaderValue(Post, postFilter, filter, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Post, postExposure, exposure, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Post, postContrast, contrast, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Post, postSaturation, saturation, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        foreach (var program in lit.Values) program.Dispose();
        lit.Clear();
        Raylib.UnloadShader(Sky);
        Raylib.UnloadShader(Post);
    }
}
