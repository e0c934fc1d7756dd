using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cleanroom.Platform.Geometry;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Bench;

/// <summary>
/// Slicing a 2,000-triangle mesh (a sphere of 40 segments and 26 rings) through its middle at
/// a slant, the cut a cutting tool makes on a pack: goal 2 ms or less. The path query runs once
/// a frame for a tool held on its path.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class GeometryBenchmarks
{
    private Mesh sphere = null!;
    private VertexPath path = null!;

    [GlobalSetup]
    public void Setup()
    {
        sphere = Primitives.Sphere(0.5f, 40, 26);
        var triangles = sphere.subMeshes.Sum(s => s.triangles.Length) / 3;
        if (triangles != 2000) throw new InvalidOperationException($"the benchmark sphere has {triangles} triangles, not 2,000");

        var points = new List<Vector3>();
        for (var k = 0; k < 7; k++) points.AddRange(new[] { new Vector3(k, 0, 0), new Vector3(k + 0.3f, 0.5f, 0), new Vector3(k + 0.7f, 0.5f, 0) });
        points.Add(new Vector3(7, 0, 0));
        path = VertexPath.Build(points, PathKind.Bezier, false, Vector3.UnitY, 0.001f, Quaternion.Identity, out _);
    }

    [Benchmark]
    public SlicedHull? Slice2000Triangles() => MeshSlicer.Slice(sphere, new Vector3(0.02f, 0.05f, 0), new Vector3(0.2f, 1f, 0.1f));

    [Benchmark]
    public float ClosestDistanceOnSevenCurves() => path.GetClosestDistanceAlongPath(new Vector3(3.3f, 0.8f, 0.2f));
}
