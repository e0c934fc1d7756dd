using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Desktop;

/// <summary>
/// The lights of a frame as the lit shader takes them: ambient, up to four directional lights,
/// and the point lights (spot lights count as points) nearest the camera, up to sixteen. The first
/// directional light that casts shadows is the main light and comes first.
/// </summary>
public sealed class SceneLights
{
    private readonly Vector3[] dirDirections = new Vector3[Shaders.MaxDirectional];
    private readonly Vector3[] dirColours = new Vector3[Shaders.MaxDirectional];
    private readonly List<Light> points = new();
    private readonly Vector3[] pointPositions = new Vector3[Shaders.MaxPoint];
    private readonly Vector3[] pointColours = new Vector3[Shaders.MaxPoint];
    private readonly float[] pointRanges = new float[Shaders.MaxPoint];
    private int dirCount;
    private Vector3 ambient;

    public void Collect(Engine engine)
    {
        var a = RenderSettings.Of(engine).ambientLight;
        ambient = new Vector3(a.X, a.Y, a.Z);
        dirCount = 0;
        MainLight = null;
        points.Clear();
        foreach (var light in engine.FindAll<Light>())
        {
            if (!light.isActiveAndEnabled || light.intensity <= 0) continue;
            if (light.type == LightType.Directional)
            {
                var main = light.shadows && MainLight == null;
                if (dirCount == Shaders.MaxDirectional && !main) continue;
                var at = Math.Min(dirCount, Shaders.MaxDirectional - 1);
                if (main)
                {
                    // The main light takes the first place; what stood there moves to the end.
                    dirDirections[at] = dirDirections[0];
                    dirColours[at] = dirColours[0];
                    at = 0;
                    MainLight = light;
                }
                dirDirections[at] = Vector3.Normalize(light.Node.Forward);
                dirColours[at] = light.Radiance;
                dirCount = Math.Min(dirCount + 1, Shaders.MaxDirectional);
            }
            else if (light.range > 0)
            {
                points.Add(light);
            }
        }
    }

    /// <summary>The directional light whose shadow is drawn; null when none casts one.</summary>
    public Light? MainLight { get; private set; }

    private int pointCount;
    private Vector3 eye;
    private bool shadowed;
    private long frame;

    private Matrix4x4 shadowViewProjection;
    private float shadowTexel;

    /// <summary>
    /// Chooses the point lights for a camera at <paramref name="eye"/>, with the main light's shadow
    /// map when one was drawn; each program asked for after this gets the lights once.
    /// </summary>
    public void Prepare(Vector3 eye, ShadowMap? shadow)
    {
        frame++;
        this.eye = eye;
        shadowed = shadow != null;
        if (shadow != null)
        {
            shadowViewProjection = shadow.ViewProjection;
            shadowTexel = 1f / shadow.Size;
        }
        if (points.Count > Shaders.MaxPoint)
            points.Sort((x, y) => Vector3.DistanceSquared(x.Node.Position, eye).CompareTo(Vector3.DistanceSquared(y.Node.Position, eye)));
        var count = Math.Min(points.Count, Shaders.MaxPoint);
        for (var i = 0; i < count; i++)
        {
            pointPositions[i] = points[i].Node.Position;
            pointColours[i] = points[i].Radiance;
            pointRanges[i] = 1 / (points[i].range * points[i].range); // the shader wants 1 / range²
        }
        pointCount = count;
    }

    /// <summary>The program for surfaces with these features under the prepared lights, given them on its first use since <see cref="Prepare"/>.</summary>
    public LitProgram ProgramFor(Shaders shaders, SurfaceFeatures features)
    {
        var count = pointCount;
        var program = shaders.Lit(dirCount, count, shadowed && MainLight != null, features);
        if (program.LitFrame == frame) return program;
        program.LitFrame = frame;
        program.SetLights(ambient, dirDirections.AsSpan(0, dirCount), dirColours.AsSpan(0, dirCount),
            pointPositions.AsSpan(0, count), pointColours.AsSpan(0, count), pointRanges.AsSpan(0, count));
        program.SetView(eye);
        program.SetShadow(shadowViewProjection, shadowTexel);
        return program;
    }
}
