/*
 * Compiles three GPU programs from the GLSL strings held here and passes values to their uniforms.
 * The constructor compiles them and looks up the uniform locations once; the Set methods then
 * write through those locations, SetLights and SetSurface to Lit, SetSkyView to Sky and SetPost to
 * Post. A uniform keeps its value in the program until it is overwritten, so callers set it before
 * the draw it is meant for. Construction, the setters and Dispose all call into raylib's OpenGL
 * context, so the window must be open.
 */
using System.Numerics;
using Raylib_cs;

namespace Cleanroom.Desktop;

/// <summary>
/// The renderer's GLSL 330 programs: lit surfaces (directional and point lights with ambient),
/// the panoramic sky, and the final image's colour adjustment.
/// </summary>
public sealed class Shaders : IDisposable
{
    /// <summary>
    /// Must equal the length of directionalDir and directionalColor in LitFragment, written there
    /// as a plain 4. Callers of SetLights keep the direction and colour spans within it.
    /// </summary>
    public const int MaxDirectional = 4;
    /// <summary>
    /// Tied in the same way to the 16 of pointPos, pointColor and pointRange in LitFragment.
    /// </summary>
    public const int MaxPoint = 16;

    /// <summary>
    /// Position and normal leave this stage in world space, the space the lights are given in. The
    /// normal is extended with w = 0 so that a translation in the matrix cannot shift it. raylib
    /// finds mvp, matModel and matNormal by these names and fills them when it draws a mesh, so
    /// they must not be renamed.
    /// </summary>
    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Each light adds its colour times the cosine between normal and light direction to the
    /// ambient, and the sum multiplies the albedo. directionalDir points the way the light travels,
    /// hence the minus sign; it is not normalised here, so its length scales the brightness. A
    /// point light fades as (1 - d²)², d being distance over range: at half range 1 - 0.25 = 0.75,
    /// squared 0.5625, and 0 from the full range on. The 0.0001 floor avoids dividing by a zero
    /// range. Back faces flip the normal, so a sheet is lit from both sides.
    /// </summary>
    private const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 uvScale;
        uniform vec2 uvOffset;
        uniform vec3 ambient;
        uniform int unlit;
        uniform int directionalCount;
        uniform vec3 directionalDir[4];
        uniform vec3 directionalColor[4];
        uniform int pointCount;
        uniform vec3 pointPos[16];
        uniform vec3 pointColor[16];
        uniform float pointRange[16];
        out vec4 finalColor;
        void main()
        {
            vec2 uv = vec2(fragTexCoord.x * uvScale.x + uvOffset.x, fragTexCoord.y * uvScale.y - uvOffset.y);
            vec4 albedo = texture(texture0, uv) * colDiffuse;
            if (unlit == 1) { finalColor = albedo; return; }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 light = ambient;
            for (int i = 0; i < directionalCount; i++)
                light += directionalColor[i] * max(dot(n, -directionalDir[i]), 0.0);
            for (int i = 0; i < pointCount; i++)
            {
                vec3 toLight = pointPos[i] - fragPosition;
                float d = length(toLight) / max(pointRange[i], 0.0001);
                float falloff = clamp(1.0 - d * d, 0.0, 1.0);
                light += pointColor[i] * falloff * falloff * max(dot(n, normalize(toLight)), 0.0);
            }
            finalColor = vec4(albedo.rgb * light, albedo.a);
        }
        """;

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

    /// <summary>
    /// The order of steps matters: exposure in stops (+1 doubles), contrast around mid-grey 0.5,
    /// saturation around the weighted grey, then the tint. With exposure 1 and contrast 50, a
    /// channel of 0.4 becomes 0.8, then 0.3 * 1.5 + 0.5 = 0.95. Contrast -100 flattens all to 0.5
    /// and saturation -100 leaves only grey. Contrast can push dark values below zero, so they are
    /// cut off before the tint.
    /// </summary>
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
        Lit = Raylib.LoadShaderFromMemory(LitVertex, LitFragment);
        // With null for the vertex stage raylib uses its default one, which supplies the
        // fragTexCoord and fragColor that the sky and final-image programs take as inputs.
        Sky = Raylib.LoadShaderFromMemory(null, SkyFragment);
        Post = Raylib.LoadShaderFromMemory(null, PostFragment);
        // The names must match the GLSL text exactly. A name the linked program lacks, or one its
        // compiler dropped as unused, gives -1, and writes to -1 are ignored without an error.
        litAmbient = Raylib.GetShaderLocation(Lit, "ambient");
        litUnlit = Raylib.GetShaderLocation(Lit, "unlit");
        litUvScale = Raylib.GetShaderLocation(Lit, "uvScale");
        litUvOffset = Raylib.GetShaderLocation(Lit, "uvOffset");
        litDirCount = Raylib.GetShaderLocation(Lit, "directionalCount");
        litDirDir = Raylib.GetShaderLocation(Lit, "directionalDir");
        litDirColor = Raylib.GetShaderLocation(Lit, "directionalColor");
        litPointCount = Raylib.GetShaderLocation(Lit, "pointCount");
        litPointPos = Raylib.GetShaderLocation(Lit, "pointPos");
        litPointColor = Raylib.GetShaderLocation(Lit, "pointColor");
        litPointRange = Raylib.GetShaderLocation(Lit, "pointRange");
        skyScreen = Raylib.GetShaderLocation(Sky, "screenSize");
        skyRight = Raylib.GetShaderLocation(Sky, "camRight");
        skyUp = Raylib.GetShaderLocation(Sky, "camUp");
        skyForward = Raylib.GetShaderLocation(Sky, "camForward");
        postFilter = Raylib.GetShaderLocation(Post, "colorFilter");
        postExposure = Raylib.GetShaderLocation(Post, "exposure");
        postContrast = Raylib.GetShaderLocation(Post, "contrast");
        postSaturation = Raylib.GetShaderLocation(Post, "saturation");
    }

    public Shader Lit { get; }

    public Shader Sky { get; }

    public Shader Post { get; }

    /// <summary>All three compiled and linked (raylib falls back to its default program otherwise).</summary>
    public bool Ready => Raylib.IsShaderValid(Lit) && Raylib.IsShaderValid(Sky) && Raylib.IsShaderValid(Post)
        && Lit.Id != Rlgl.GetShaderIdDefault() && Sky.Id != Rlgl.GetShaderIdDefault() && Post.Id != Rlgl.GetShaderIdDefault();

    private readonly int litAmbient, litUnlit, litUvScale, litUvOffset, litDirCount, litDirDir, litDirColor, litPointCount, litPointPos, litPointColor, litPointRange;
    private readonly int skyScreen, skyRight, skyUp, skyForward;
    private readonly int postFilter, postExposure, postContrast, postSaturation;

    /// <summary>
    /// Replaces the whole light set. The loop counts come from the direction and position spans, so
    /// each colour and range span must be as long as the span it belongs to.
    /// </summary>
    public void SetLights(Vector3 ambient, ReadOnlySpan<Vector3> dirDirections, ReadOnlySpan<Vector3> dirColours,
        ReadOnlySpan<Vector3> pointPositions, ReadOnlySpan<Vector3> pointColours, ReadOnlySpan<float> pointRanges)
    {
        Raylib.SetShaderValue(Lit, litAmbient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Lit, litDirCount, dirDirections.Length, ShaderUniformDataType.Int);
        // With no lights the array upload is skipped: an empty span pins to a null pointer, and
        // the zero count already keeps the shader from reading old entries.
        if (dirDirections.Length > 0)
        {
            SetVec3Array(litDirDir, dirDirections);
            SetVec3Array(litDirColor, dirColours);
        }
        Raylib.SetShaderValue(Lit, litPointCount, pointPositions.Length, ShaderUniformDataType.Int);
        if (pointPositions.Length > 0)
        {
            SetVec3Array(litPointPos, pointPositions);
            SetVec3Array(litPointColor, pointColours);
            unsafe
            {
                fixed (float* r = pointRanges) Raylib.SetShaderValueV(Lit, litPointRange, r, ShaderUniformDataType.Float, pointRanges.Length);
            }
        }
    }

    /// <summary>
    /// Call before drawing a surface that differs from the last. Uniforms start at zero, so until
    /// the first call uvScale is zero and the whole mesh samples a single texture point. A positive
    /// uvOffset.Y lowers the v coordinate, because the shader subtracts it.
    /// </summary>
    public void SetSurface(bool unlit, Vector2 uvScale, Vector2 uvOffset)
    {
        Raylib.SetShaderValue(Lit, litUnlit, unlit ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Lit, litUvScale, uvScale, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Lit, litUvOffset, uvOffset, ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// The shader forms each pixel's direction as forward + x * right + y * up, with x and y from
    /// -1 to 1 across the screen, so the lengths of right and up relative to forward set the field
    /// of view. The screen size is in pixels, as it divides gl_FragCoord. Direction (0, 0, -1)
    /// lands on the panorama's centre, u = v = 0.5, and (1, 0, 0) on u = 0.75.
    /// </summary>
    public void SetSkyView(Vector2 screen, Vector3 right, Vector3 up, Vector3 forward)
    {
        Raylib.SetShaderValue(Sky, skyScreen, screen, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Sky, skyRight, right, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Sky, skyUp, up, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Sky, skyForward, forward, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// Exposure 0, contrast 0, saturation 0 and a filter of ones leave colours in the 0 to 1 range
    /// unchanged. The filter's W has no effect, since the shader reads only its rgb and writes
    /// alpha 1.
    /// </summary>
    public void SetPost(Vector4 filter, float exposure, float contrast, float saturation)
    {
        Raylib.SetShaderValue(Post, postFilter, filter, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Post, postExposure, exposure, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Post, postContrast, contrast, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Post, postSaturation, saturation, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Uploads the span in one call from the array's first element. Vector3 is three packed floats,
    /// the layout a vec3 array upload expects. The location must belong to Lit.
    /// </summary>
    private unsafe void SetVec3Array(int location, ReadOnlySpan<Vector3> values)
    {
        fixed (Vector3* v = values) Raylib.SetShaderValueV(Lit, location, v, ShaderUniformDataType.Vec3, values.Length);
    }

    public void Dispose()
    {
        Raylib.UnloadShader(Lit);
        Raylib.UnloadShader(Sky);
        Raylib.UnloadShader(Post);
    }
}
