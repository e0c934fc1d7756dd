using System.Numerics;
using Cleanroom.Platform.Rendering;
using Cleanroom.Platform.Tests.Content;

namespace Cleanroom.Platform.Tests.Rendering;

/// <summary>The models of tools/models/make-props.py as the renderer reads them.</summary>
public sealed class PropModelTests
{
    [Theory]
    [InlineData("spray-bottle.gltf", 4, 0.07f, 0.242f)]
    [InlineData("cap-feeder.gltf", 2, 0.114f, 0.29f)]
    [InlineData("filler-head.gltf", 2, 0.12f, 0.3f)]
    [InlineData("checkpoint.gltf", 3, 0.06f, 0.3f)]
    [InlineData("trolley.gltf", 2, 0.846f, 1.014f)]
    [InlineData("pass-through-hatch.gltf", 5, 0.64f, 0.64f)]
    public void EachModelIsReadWithItsPartsItsSizeAndItsFacesTurnedOutwards(string file, int parts, float width, float height)
    {
        var log = new Log();
        var capture = new LogCapture();
        log.AddSink(capture);
        var mesh = GltfImporter.Load(Path.Combine(ContentFolder.Repository(), "models", file), "models/" + file, log);
        Assert.Empty(capture.Errors);
        Assert.Null(mesh.Validate());
        Assert.Equal(parts, mesh.subMeshCount);
        Assert.Equal(width, mesh.bounds.size.X, 2);
        Assert.Equal(height, mesh.bounds.size.Y, 2);
        // Each triangle's winding (counter-clockwise from the front, the side drawn) agrees with its
        // corners' normals, so that no face is culled from outside or lit from within.
        for (var s = 0; s < mesh.subMeshCount; s++)
        {
            var triangles = mesh.GetTriangles(s);
            for (var t = 0; t < triangles.Length; t += 3)
            {
                var (a, b, c) = (mesh.vertices[triangles[t]], mesh.vertices[triangles[t + 1]], mesh.vertices[triangles[t + 2]]);
                var face = Vector3.Cross(b - a, c - a);
                if (face.LengthSquared() < 1e-14f) continue; // a sliver where a turned profile meets its axis
                var normal = mesh.normals[triangles[t]] + mesh.normals[triangles[t + 1]] + mesh.normals[triangles[t + 2]];
                Assert.True(Vector3.Dot(face, normal) > 0, $"{file}: triangle {t / 3} of part {s} faces inwards");
            }
        }
    }
}
