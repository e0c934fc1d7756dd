using System.Numerics;
using Raylib_cs;

namespace Cleanroom.Desktop;

/// <summary>
/// The lit-surface program for one count of directional and point lights. The counts are built
/// into the code, so its loops have fixed bounds: software OpenGL (Xvfb, CI, virtual machines)
/// runs loops over uniform counts many times slower.
/// </summary>
public sealed class LitProgram : IDisposable
{
    private const string Vertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 ambient;
        uniform vec3 directionalDir[DIRECTIONAL_SIZE];
        uniform vec3 directionalColor[DIRECTIONAL_SIZE];
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 fragBaseLight;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec3 light = ambient;
            for (int i = 0; i < DIRECTIONAL; i++)
                light += directionalColor[i] * max(dot(fragNormal, -directionalDir[i]), 0.0);
            fragBaseLight = light;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 fragBaseLight;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 uvScale;
        uniform vec2 uvOffset;
        uniform int unlit;
        uniform vec3 pointPos[POINT_SIZE];
        uniform vec3 pointColor[POINT_SIZE];
        uniform float pointInverseRangeSquared[POINT_SIZE];
        out vec4 finalColor;
        void main()
        {
            vec2 uv = vec2(fragTexCoord.x * uvScale.x + uvOffset.x, fragTexCoord.y * uvScale.y - uvOffset.y);
            vec4 albedo = texture(texture0, uv) * colDiffuse;
            if (unlit == 1) { finalColor = albedo; return; }
            vec3 n = normalize(fragNormal);
            vec3 light = fragBaseLight;
            for (int i = 0; i < POINTS; i++)
            {
                vec3 toLight = pointPos[i] - fragPosition;
                float d2 = dot(toLight, toLight) * pointInverseRangeSquared[i];
                if (d2 >= 1.0) continue;
                float falloff = 1.0 - d2;
                light += pointColor[i] * (falloff * falloff * max(dot(n, toLight), 0.0) * inversesqrt(max(dot(toLight, toLight), 1e-8)));
            }
            finalColor = vec4(albedo.rgb * light, albedo.a);
        }
        """;

    private readonly int ambient, unlit, uvScale, uvOffset, dirDir, dirColor, pointPos, pointColor, pointRange;

    public LitProgram(int directional, int points)
    {
        Directional = directional;
        Points = points;
        var header = $"#version 330\n#define DIRECTIONAL {directional}\n#define DIRECTIONAL_SIZE {Math.Max(1, directional)}\n#define POINTS {points}\n#define POINT_SIZE {Math.Max(1, points)}\n";
        Shader = Raylib.LoadShaderFromMemory(header + Vertex, header + Fragment);
        ambient = Raylib.GetShaderLocation(Shader, "ambient");
        unlit = Raylib.GetShaderLocation(Shader, "unlit");
        uvScale = Raylib.GetShaderLocation(Shader, "uvScale");
        uvOffset = Raylib.GetShaderLocation(Shader, "uvOffset");
        dirDir = Raylib.GetShaderLocation(Shader, "directionalDir");
        dirColor = Raylib.GetShaderLocation(Shader, "directionalColor");
        pointPos = Raylib.GetShaderLocation(Shader, "pointPos");
        pointColor = Raylib.GetShaderLocation(Shader, "pointColor");
        pointRange = Raylib.GetShaderLocation(Shader, "pointInverseRangeSquared");
    }

    public int Directional { get; }

    public int Points { get; }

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

    private (bool Unlit, Vector2 Scale, Vector2 Offset)? surface;

    /// <summary>The surface's settings; most surfaces share them, and an unchanged setting is not sent again.</summary>
    public void SetSurface(bool isUnlit, Vector2 scale, Vector2 offset)
    {
        var next = (isUnlit, scale, offset);
        if (surface == next) return;
        surface = next;
        Raylib.SetShaderValue(Shader, unlit, isUnlit ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, uvScale, scale, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, uvOffset, offset, ShaderUniformDataType.Vec2);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
