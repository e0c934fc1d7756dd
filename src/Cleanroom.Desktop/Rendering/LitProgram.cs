using System.Numerics;
using Raylib_cs;

namespace Cleanroom.Desktop;

/// <summary>
/// The lit-surface program for one count of directional and point lights, with or without the
/// main light's shadow, for one set of surface features. The counts and features are built into
/// the code, so its loops have fixed bounds and it holds no branch on a setting: software OpenGL
/// (Xvfb, CI, virtual machines) runs loops over uniform counts many times slower, and works out
/// both sides of every branch.
/// Light is worked out per pixel, or, where the machine cannot afford that, at the corners of each
/// triangle and blended across it (diffuse light only, the main light's shadow still per pixel).
/// Per pixel it is: the directional lights (the first one shadowed when the program
/// has a shadow), the point lights with their falloff, a highlight for glossy surfaces, and the
/// surface's own glow. Surfaces of rooms take their texture coordinates from the world (one repeat
/// every <c>tileSize</c> metres, on the face's main axis) so that a scaled box shows its texture
/// at its true size; such surfaces may have a normal map.
/// </summary>
public sealed class LitProgram : IDisposable
{
    // The uniforms both stages may read; a stage that leaves one unused drops it.
    private const string Common = """
        uniform vec2 uvScale;
        uniform vec2 uvOffset;
        uniform float tileSize;
        uniform vec3 ambient;
        uniform vec3 directionalDir[DIRECTIONAL_SIZE];
        uniform vec3 directionalColor[DIRECTIONAL_SIZE];
        uniform vec3 pointPos[POINT_SIZE];
        uniform vec3 pointColor[POINT_SIZE];
        uniform float pointInverseRangeSquared[POINT_SIZE];

        // The texture's place on a surface laid out by the world: the face's main axis picks the plane.
        vec2 WorldUv(vec3 n, vec3 p, out vec3 tangent, out vec3 bitangent)
        {
            vec2 uv;
            tangent = vec3(1.0, 0.0, 0.0);
            bitangent = vec3(0.0, 1.0, 0.0);
            vec3 a = abs(n);
            if (a.y >= a.x && a.y >= a.z)
            {
                float s = n.y >= 0.0 ? 1.0 : -1.0;
                uv = vec2(p.x, p.z * s);
                bitangent = vec3(0.0, 0.0, -s);
            }
            else if (a.x >= a.z)
            {
                float s = n.x >= 0.0 ? 1.0 : -1.0;
                uv = vec2(-p.z * s, -p.y);
                tangent = vec3(0.0, 0.0, -s);
            }
            else
            {
                float s = n.z >= 0.0 ? 1.0 : -1.0;
                uv = vec2(p.x * s, -p.y);
                tangent = vec3(s, 0.0, 0.0);
            }
            return uv / tileSize;
        }

        vec2 Placed(vec2 uv) { return vec2(uv.x * uvScale.x + uvOffset.x, uv.y * uvScale.y - uvOffset.y); }

        // The light of every lamp but the main one (the first directional light when it is shadowed).
        vec3 Diffuse(vec3 n, vec3 position, int firstDirectional)
        {
            vec3 light = ambient;
            for (int i = firstDirectional; i < DIRECTIONAL; i++)
                light += directionalColor[i] * max(dot(n, -directionalDir[i]), 0.0);
            for (int i = 0; i < POINTS; i++)
            {
                vec3 toLight = pointPos[i] - position;
                float d2 = dot(toLight, toLight) * pointInverseRangeSquared[i];
                if (d2 >= 1.0) continue;
                float falloff = 1.0 - d2;
                float d = max(dot(n, toLight), 0.0) * inversesqrt(max(dot(toLight, toLight), 1e-8));
                light += pointColor[i] * (falloff * falloff * d);
            }
            return light;
        }
        """;

    private const string Vertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightViewProjection;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragShadowPosition;
        #if VERTEX_LIGHT
        out vec3 fragLight;
        out vec3 fragMainLight;
        #endif
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
        #if VERTEX_LIGHT && WORLD_UV
            vec3 tangent, bitangent;
            fragTexCoord = Placed(WorldUv(fragNormal, fragPosition, tangent, bitangent));
        #elif VERTEX_LIGHT
            fragTexCoord = Placed(vertexTexCoord);
        #else
            fragTexCoord = vertexTexCoord;
        #endif
        #if VERTEX_LIGHT && !UNLIT
            // Worked out at the corners and blended across the triangle: the main light apart, for its shadow.
            fragLight = Diffuse(fragNormal, fragPosition, SHADOWS);
            fragMainLight = SHADOWS == 1 ? directionalColor[0] * max(dot(fragNormal, -directionalDir[0]), 0.0) : vec3(0.0);
        #elif VERTEX_LIGHT
            fragLight = vec3(1.0);
            fragMainLight = vec3(0.0);
        #endif
        #if SHADOWS
            fragShadowPosition = lightViewProjection * world;
        #else
            fragShadowPosition = vec4(0.0);
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragShadowPosition;
        #if VERTEX_LIGHT
        in vec3 fragLight;
        in vec3 fragMainLight;
        #endif
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform sampler2D texture2;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float gloss;
        uniform vec3 viewPosition;
        uniform float shadowTexel;
        out vec4 finalColor;

        #if SHADOWS
        // The main light's share that reaches this point: four taps of its depth map round the
        // point, turned by a per-pixel angle so that the soft edge dithers rather than bands.
        float Lit(vec3 n, vec3 toLight)
        {
            vec3 p = fragShadowPosition.xyz / fragShadowPosition.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.y <= 0.0 || p.x >= 1.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float slope = 1.0 - clamp(dot(n, toLight), 0.0, 1.0);
            float depth = p.z - (0.0008 + 0.004 * slope);
            float angle = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715)))) * 6.2831853;
            vec2 r = vec2(cos(angle), sin(angle)) * shadowTexel * 1.6;
            vec2 q = vec2(-r.y, r.x);
            float lit = 0.0;
            lit += step(depth, texture(texture2, p.xy + r).r);
            lit += step(depth, texture(texture2, p.xy - r).r);
            lit += step(depth, texture(texture2, p.xy + q * 0.5).r);
            lit += step(depth, texture(texture2, p.xy - q * 0.5).r);
            return lit * 0.25;
        }
        #endif

        void main()
        {
        #if VERTEX_LIGHT
            // Light from the corners: one texture fetch and a multiply per pixel.
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
        #if UNLIT
            finalColor = albedo;
        #else
            vec3 light = fragLight;
        #if SHADOWS
            light += fragMainLight * Lit(normalize(fragNormal), -directionalDir[0]);
        #endif
            finalColor = vec4(albedo.rgb * (light + emission), albedo.a);
        #endif
        #else
            vec3 n = normalize(fragNormal);
            vec2 uv = fragTexCoord;
            vec3 tangent = vec3(1.0, 0.0, 0.0);
            vec3 bitangent = vec3(0.0, 1.0, 0.0);
        #if WORLD_UV
            uv = WorldUv(n, fragPosition, tangent, bitangent);
        #endif
            uv = Placed(uv);
            vec4 albedo = texture(texture0, uv) * colDiffuse;
        #if UNLIT
            finalColor = albedo;
        #else
        #if NORMAL_MAP
            vec3 t = texture(texture1, uv).xyz * 2.0 - 1.0;
            n = normalize(tangent * t.x + bitangent * t.y + n * t.z);
        #endif
            vec3 light = Diffuse(n, fragPosition, SHADOWS);
            vec3 shine = vec3(0.0);
        #if (SHADOWS || GLOSS) && DIRECTIONAL > 0
            vec3 l = -directionalDir[0];
            float d = max(dot(n, l), 0.0);
        #if SHADOWS
            float share = Lit(n, l);
            light += directionalColor[0] * (d * share);
        #else
            float share = 1.0;
        #endif
        #if GLOSS
            // The highlight, of the main light only: each one costs a power per pixel.
            shine = directionalColor[0] * (share * gloss * pow(max(dot(n, normalize(l + normalize(viewPosition - fragPosition))), 0.0), 8.0 + 120.0 * gloss));
        #endif
        #endif
            finalColor = vec4(albedo.rgb * light + shine + emission * albedo.rgb, albedo.a);
        #endif
        #endif
        }
        """;

    private readonly int ambient, uvScale, uvOffset, dirDir, dirColor, pointPos, pointColor, pointRange;
    private readonly int tileSize, emission, gloss, viewPosition, lightViewProjection, shadowTexel;

    public LitProgram(int directional, int points, bool shadows, SurfaceFeatures features = SurfaceFeatures.None, bool pixelLight = true)
    {
        Directional = directional;
        Points = points;
        PixelLight = pixelLight;
        // Light at the corners leaves out what needs a normal per pixel: normal maps and highlights.
        Features = pixelLight ? features : features & ~(SurfaceFeatures.NormalMap | SurfaceFeatures.Gloss);
        Shadows = shadows && directional > 0 && !features.HasFlag(SurfaceFeatures.Unlit);
        var header = $"#version 330\n#define DIRECTIONAL {directional}\n#define DIRECTIONAL_SIZE {Math.Max(1, directional)}\n#define POINTS {points}\n#define POINT_SIZE {Math.Max(1, points)}\n#define SHADOWS {(Shadows ? 1 : 0)}\n"
            + $"#define UNLIT {Flag(SurfaceFeatures.Unlit)}\n#define WORLD_UV {Flag(SurfaceFeatures.WorldUv)}\n#define NORMAL_MAP {Flag(SurfaceFeatures.NormalMap)}\n#define GLOSS {Flag(SurfaceFeatures.Gloss)}\n"
            + $"#define VERTEX_LIGHT {(pixelLight ? 0 : 1)}\n" + Common;
        Shader = Raylib.LoadShaderFromMemory(header + Vertex, header + Fragment);
        ambient = Raylib.GetShaderLocation(Shader, "ambient");
        uvScale = Raylib.GetShaderLocation(Shader, "uvScale");
        uvOffset = Raylib.GetShaderLocation(Shader, "uvOffset");
        dirDir = Raylib.GetShaderLocation(Shader, "directionalDir");
        dirColor = Raylib.GetShaderLocation(Shader, "directionalColor");
        pointPos = Raylib.GetShaderLocation(Shader, "pointPos");
        pointColor = Raylib.GetShaderLocation(Shader, "pointColor");
        pointRange = Raylib.GetShaderLocation(Shader, "pointInverseRangeSquared");
        tileSize = Raylib.GetShaderLocation(Shader, "tileSize");
        emission = Raylib.GetShaderLocation(Shader, "emission");
        gloss = Raylib.GetShaderLocation(Shader, "gloss");
        viewPosition = Raylib.GetShaderLocation(Shader, "viewPosition");
        lightViewProjection = Raylib.GetShaderLocation(Shader, "lightViewProjection");
        shadowTexel = Raylib.GetShaderLocation(Shader, "shadowTexel");
    }

    private int Flag(SurfaceFeatures feature) => Features.HasFlag(feature) ? 1 : 0;

    public int Directional { get; }

    /// <summary>Whether light is worked out per pixel (with normal maps and highlights) or at the corners and blended.</summary>
    public bool PixelLight { get; }

    public SurfaceFeatures Features { get; }

    /// <summary>The frame whose lights the program was last given; set by <see cref="SceneLights"/>.</summary>
    public long LitFrame { get; set; } = -1;

    public int Points { get; }

    /// <summary>Whether the first directional light's shadow map is sampled.</summary>
    public bool Shadows { get; }

    public Shader Shader { get; }

    /// <summary>Compiled and linked (raylib falls back to its default program otherwise).</summary>
    public bool Ready => Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>The lights, as many of each kind as the program was built for.</summary>
    public unsafe void SetLights(Vector3 ambientLight, ReadOnlySpan<Vector3> dirDirections, ReadOnlySpan<Vector3> dirColours,
        ReadOnlySpan<Vector3> pointPositions, ReadOnlySpan<Vector3> pointColours, ReadOnlySpan<float> pointRanges)
    {
        Raylib.SetShaderValue(Shader, ambient, ambientLight, ShaderUniformDataType.Vec3);
        if (Directional > 0)
        {
            fixed (Vector3* v = dirDirections) Raylib.SetShaderValueV(Shader, dirDir, v, ShaderUniformDataType.Vec3, Directional);
            fixed (Vector3* v = dirColours) Raylib.SetShaderValueV(Shader, dirColor, v, ShaderUniformDataType.Vec3, Directional);
        }
        if (Points > 0)
        {
            fixed (Vector3* v = pointPositions) Raylib.SetShaderValueV(Shader, pointPos, v, ShaderUniformDataType.Vec3, Points);
            fixed (Vector3* v = pointColours) Raylib.SetShaderValueV(Shader, pointColor, v, ShaderUniformDataType.Vec3, Points);
            fixed (float* r = pointRanges) Raylib.SetShaderValueV(Shader, pointRange, r, ShaderUniformDataType.Float, Points);
        }
    }

    /// <summary>The eye, for highlights.</summary>
    public void SetView(Vector3 eye) => Raylib.SetShaderValue(Shader, viewPosition, eye, ShaderUniformDataType.Vec3);

    /// <summary>The main light's view and projection (in raylib's order) and one texel of its map in texture units.</summary>
    public void SetShadow(Matrix4x4 viewProjection, float texel)
    {
        if (!Shadows) return;
        Raylib.SetShaderValueMatrix(Shader, lightViewProjection, viewProjection);
        Raylib.SetShaderValue(Shader, shadowTexel, texel, ShaderUniformDataType.Float);
    }

    private SurfaceLook? surface;

    /// <summary>The surface's settings; most surfaces share them, and an unchanged setting is not sent again.</summary>
    public void SetSurface(in SurfaceLook look)
    {
        if (surface is { } last)
        {
            if (last.Scale != look.Scale) Raylib.SetShaderValue(Shader, uvScale, look.Scale, ShaderUniformDataType.Vec2);
            if (last.Offset != look.Offset) Raylib.SetShaderValue(Shader, uvOffset, look.Offset, ShaderUniformDataType.Vec2);
            if (last.TileSize != look.TileSize) Raylib.SetShaderValue(Shader, tileSize, look.TileSize, ShaderUniformDataType.Float);
            if (last.Emission != look.Emission) Raylib.SetShaderValue(Shader, emission, look.Emission, ShaderUniformDataType.Vec3);
            if (last.Gloss != look.Gloss) Raylib.SetShaderValue(Shader, gloss, look.Gloss, ShaderUniformDataType.Float);
        }
        else
        {
            Raylib.SetShaderValue(Shader, uvScale, look.Scale, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(Shader, uvOffset, look.Offset, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(Shader, tileSize, look.TileSize, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(Shader, emission, look.Emission, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, gloss, look.Gloss, ShaderUniformDataType.Float);
        }
        surface = look;
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}

/// <summary>What a material asks of the lit program beyond its colour and textures.</summary>
public readonly record struct SurfaceLook(bool Unlit, Vector2 Scale, Vector2 Offset, float TileSize, bool NormalMapped, Vector3 Emission, float Gloss)
{
    /// <summary>The program variant these settings need.</summary>
    public SurfaceFeatures Features =>
        Unlit ? SurfaceFeatures.Unlit
        : (TileSize > 0 ? SurfaceFeatures.WorldUv : 0)
            | (NormalMapped && TileSize > 0 ? SurfaceFeatures.NormalMap : 0)
            | (Gloss > 0 ? SurfaceFeatures.Gloss : 0);
}

/// <summary>The parts of the lit program a surface needs; each set is its own program.</summary>
[Flags]
public enum SurfaceFeatures
{
    None = 0,
    Unlit = 1,
    WorldUv = 2,
    NormalMap = 4,
    Gloss = 8,
}
