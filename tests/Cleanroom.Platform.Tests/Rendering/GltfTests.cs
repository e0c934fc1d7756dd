/*
 * Checks that GltfImporter turns model files into meshes and answers bad files with a logged error
 * and an empty mesh. QuadBuffer and Json make the two halves of one small model, which the tests
 * join in different ways: buffer inside the text, in a side file or in a binary chunk. Load writes
 * the result to a temporary folder and imports it, and AssertQuad holds the result that all three
 * ways must share. Errors arrive in the capture, which is attached to the log before a test runs.
 */
using System.Numerics;
using System.Text;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Platform.Tests.Rendering;

public sealed class GltfTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own folder and an empty log, and
    /// Dispose removes the folder afterwards.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("cleanroom-gltf-").FullName;
    private readonly LogCapture capture = new();
    private readonly Log log = new();

    public GltfTests() => log.AddSink(capture);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>A unit quad on XY facing +Z: 4 positions, 4 normals, 4 UVs, 6 ushort indices.</summary>
    private static byte[] QuadBuffer()
    {
        // The parts follow one another without gaps: 48 bytes of positions, 48 of normals, 32 of
        // UVs and 12 of indices, 140 in all. The offsets in Json rely on this order and these
        // sizes.
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0) }) { w.Write(p.X); w.Write(p.Y); w.Write(p.Z); }
        for (var i = 0; i < 4; i++) { w.Write(0f); w.Write(0f); w.Write(1f); }
        foreach (var uv in new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) }) { w.Write(uv.X); w.Write(uv.Y); }
        foreach (var i in new ushort[] { 0, 1, 2, 0, 2, 3 }) w.Write(i);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// An empty bufferUri leaves the "uri" out, as a GLB needs it. nodeExtra replaces the parent's
    /// translation, so a test can place the quad differently. The first view holds positions and
    /// normals together, which is why the second accessor starts 48 bytes into it.
    /// </summary>
    private static string Json(string bufferUri, int byteLength, string nodeExtra = "\"translation\": [0, 2, 0]") => $$"""
        {
          "asset": { "version": "2.0" },
          "scene": 0,
          "scenes": [ { "nodes": [0] } ],
          "nodes": [ { "name": "Panel", {{nodeExtra}}, "children": [1] }, { "mesh": 0, "scale": [2, 2, 2] } ],
          "meshes": [ { "primitives": [ { "attributes": { "POSITION": 0, "NORMAL": 1, "TEXCOORD_0": 2 }, "indices": 3, "material": 0 } ] } ],
          "materials": [ { "name": "Steel", "pbrMetallicRoughness": { "baseColorFactor": [0.5, 0.6, 0.7, 1.0], "metallicFactor": 1 } } ],
          "buffers": [ { {{(bufferUri.Length > 0 ? $"\"uri\": \"{bufferUri}\", " : "")}}"byteLength": {{byteLength}} } ],
          "bufferViews": [
            { "buffer": 0, "byteOffset": 0, "byteLength": 96 },
            { "buffer": 0, "byteOffset": 96, "byteLength": 32 },
            { "buffer": 0, "byteOffset": 128, "byteLength": 12 }
          ],
          "accessors": [
            { "bufferView": 0, "componentType": 5126, "count": 4, "type": "VEC3" },
            { "bufferView": 0, "byteOffset": 48, "componentType": 5126, "count": 4, "type": "VEC3" },
            { "bufferView": 1, "componentType": 5126, "count": 4, "type": "VEC2" },
            { "bufferView": 2, "componentType": 5123, "count": 6, "type": "SCALAR" }
          ]
        }
        """;

    private Mesh Load(string name, byte[] bytes)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, bytes);
        // The second argument is the name that error messages show in place of the real path.
        return GltfImporter.Load(path, "models/" + name, log);
    }

    private static void AssertQuad(Mesh mesh)
    {
        Assert.Null(mesh.Validate());
        Assert.Equal(4, mesh.vertexCount);
        // Scaled by 2 in the child node, moved 2 m up by the parent.
        Assert.Equal(new Vector3(2, 4, 0), mesh.vertices[2]);
        Assert.Equal(Bounds.FromMinMax(new Vector3(0, 2, 0), new Vector3(2, 4, 0)), mesh.bounds);
        // Normals must come out with length 1 in spite of the scale of 2.
        Assert.All(mesh.normals, n => Assert.Equal(Vector3.UnitZ, n));
        // The file has (1, 0) for this corner; the importer turns V round, so 0 becomes 1 - 0 = 1.
        Assert.Equal(new Vector2(1, 1), mesh.uv[2]);
        var sub = Assert.Single(mesh.subMeshes);
        Assert.Equal([0, 1, 2, 0, 2, 3], sub.triangles);
        Assert.Equal("Steel", sub.material!.Name);
        Assert.Equal(new Vector4(0.5f, 0.6f, 0.7f, 1), sub.material.color);
    }

    [Fact]
    public void A_gltf_with_an_embedded_buffer_gives_the_placed_mesh_and_its_material()
    {
        var buffer = QuadBuffer();
        var mesh = Load("panel.gltf", Encoding.UTF8.GetBytes(Json("data:application/octet-stream;base64," + Convert.ToBase64String(buffer), buffer.Length)));
        Assert.Empty(capture.Errors);
        // The mesh is named after the file, without its extension.
        Assert.Equal("panel", mesh.Name);
        AssertQuad(mesh);
    }

    [Fact]
    public void A_gltf_with_a_side_buffer_reads_the_file_beside_it()
    {
        var buffer = QuadBuffer();
        Directory.CreateDirectory(Path.Combine(dir, "bin"));
        // The file name has a space where the URI below has %20, so the importer must decode the
        // URI before it looks for the file.
        File.WriteAllBytes(Path.Combine(dir, "bin", "panel data.bin"), buffer);
        AssertQuad(Load("panel.gltf", Encoding.UTF8.GetBytes(Json("bin/panel%20data.bin", buffer.Length))));
        Assert.Empty(capture.Errors);
    }

    [Fact]
    public void A_glb_carries_its_buffer_in_its_binary_chunk()
    {
        var buffer = QuadBuffer();
        // Without a "uri" the bytes can be found only in the binary chunk.
        var json = Encoding.UTF8.GetBytes(Json("", buffer.Length));
        // Chunks must end on a multiple of 4 bytes. For 141 bytes this adds 3; for 140 the inner
        // part gives 4 and the outer remainder turns it into 0. The JSON is filled up with spaces
        // so that it still parses.
        static byte[] Pad(byte[] b, byte with) => [.. b, .. Enumerable.Repeat(with, (4 - b.Length % 4) % 4)];
        var jsonChunk = Pad(json, (byte)' ');
        var binChunk = Pad(buffer, 0);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(0x46546C67u);
        w.Write(2u);
        // The total includes the 12 bytes of the header itself and, for each chunk, 8 bytes for
        // its length and type. The lengths are those after padding.
        w.Write((uint)(12 + 8 + jsonChunk.Length + 8 + binChunk.Length));
        w.Write((uint)jsonChunk.Length);
        w.Write(0x4E4F534Au);
        w.Write(jsonChunk);
        w.Write((uint)binChunk.Length);
        w.Write(0x004E4942u);
        w.Write(binChunk);
        w.Flush();

        AssertQuad(Load("panel.glb", ms.ToArray()));
        Assert.Empty(capture.Errors);
    }

    [Fact]
    public void A_mirrored_node_keeps_its_faces_pointing_out()
    {
        var buffer = QuadBuffer();
        var mesh = Load("mirror.gltf", Encoding.UTF8.GetBytes(Json("data:application/octet-stream;base64," + Convert.ToBase64String(buffer), buffer.Length, "\"scale\": [1, 1, -1]")));
        var t = mesh.triangles;
        // The quad lies at z = 0, so mirroring Z leaves its corners in place and turns only the
        // normal to -Z. With the old winding the cross product would be (0, 0, 4) and its dot
        // product with the normal -4; it is positive only if the importer reverses the triangles.
        var face = Vector3.Cross(mesh.vertices[t[1]] - mesh.vertices[t[0]], mesh.vertices[t[2]] - mesh.vertices[t[0]]);
        Assert.True(Vector3.Dot(face, mesh.normals[t[0]]) > 0);
        Assert.Equal(-Vector3.UnitZ, mesh.normals[0]);
    }

    [Theory]
    [InlineData("../outside.bin", "points outside the model's folder")]
    [InlineData("/etc/hostname", "is not a file beside the model")]
    [InlineData("http://example.com/a.bin", "is not a file beside the model")]
    [InlineData("missing.bin", "the side file \"missing.bin\" does not exist")]
    public void Side_files_are_read_only_from_the_models_folder(string uri, string reason)
    {
        // This file really exists next to the model's folder, so the first case must fail because
        // of where it points and not because nothing is there.
        File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(dir)!, "outside.bin"), QuadBuffer());
        try
        {
            // 140 is the true length of the quad's data, which leaves the URI as the only thing
            // wrong.
            var mesh = Load("bad.gltf", Encoding.UTF8.GetBytes(Json(uri, 140)));
            Assert.Equal(0, mesh.vertexCount);
            var error = Assert.Single(capture.Errors);
            Assert.StartsWith("models/bad.gltf: the model could not be read: ", error.Text);
            Assert.Contains(reason, error.Text);
        }
        finally
        {
            // Dispose deletes only the test's own folder, and this file lies outside it.
            File.Delete(Path.Combine(Path.GetDirectoryName(dir)!, "outside.bin"));
        }
    }

    /// <summary>
    /// The cases are text that is no JSON, valid JSON with another version, and eight bytes that
    /// break off before a 12-byte GLB header is complete.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{ \"asset\": { \"version\": \"1.0\" } }")]
    [InlineData("glTF\u0002\0\0\0")]
    public void A_broken_model_gives_the_error_and_an_empty_mesh(string content)
    {
        var mesh = Load("broken.gltf", Encoding.UTF8.GetBytes(content));
        Assert.Equal(0, mesh.vertexCount);
        Assert.Contains("models/broken.gltf: the model could not be read", Assert.Single(capture.Errors).Text);
    }

    [Fact]
    public void Model_files_are_registered_as_meshes()
    {
        // Extensions are looked up with their leading dot.
        Assert.True(AssetFileLoaders.TryGet(".glb", out var type, out _));
        Assert.Equal(typeof(Mesh), type);
        Assert.True(AssetFileLoaders.TryGet(".gltf", out type, out _));
        Assert.Equal(typeof(Mesh), type);
    }
}
