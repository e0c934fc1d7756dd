/*
 * Turns a model file into one mesh. Load wraps Read and turns the expected failures into a logged
 * error; Read lets them through, so its callers must handle the exceptions. Read unwraps a binary
 * container if there is one, parses the JSON and gives it to a Reader, which serves a single
 * Build. Build walks the node tree, and each triangle primitive appends its vertices to parallel
 * lists that must stay equally long, because the sub-mesh indices count into them. Vertex numbers
 * are fetched through a chain of accessor, buffer view and buffer, with ranges checked on the way.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;

namespace Cleanroom.Platform.Rendering;

/// <summary>
/// Reads glTF 2.0 models (.gltf with embedded or side-by-side buffers and images, or binary .glb)
/// into one mesh: every triangle primitive of the default scene's nodes, placed by the node
/// transforms, as a sub-mesh with its material (base colour and base colour texture). glTF shares
/// our axes (right-handed, Y up) and winding, so nothing is converted. A model with a skin keeps
/// its skinned vertices in the mesh's own space with their joints and weights, and the skin's
/// joint names and inverse bind matrices, for a skinned renderer to pose.
/// </summary>
public static class GltfImporter
{
    /// <summary>
    /// Compared with the first four bytes read as a little-endian number, so the low byte 0x67 is
    /// the file's first letter, g.
    /// </summary>
    private const uint GlbMagic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A;
    private const uint BinChunk = 0x004E4942;

    /// <summary>Loads a model file; a missing or broken file is logged with its path and gives an empty mesh.</summary>
    public static Mesh Load(string fullPath, string contentPath, Log log)
    {
        // Bad content surfaces as many exception types: JsonElement getters throw
        // InvalidOperationException for a wrong kind of value and FormatException for a number out
        // of range, and the checked index cast throws OverflowException. Types outside the list
        // still reach the caller.
        try
        {
            // The full path is taken first so that a bare file name still yields the folder in
            // which side files are looked up.
            var mesh = Read(File.ReadAllBytes(fullPath), Path.GetDirectoryName(Path.GetFullPath(fullPath)) ?? ".");
            mesh.Name = Path.GetFileNameWithoutExtension(contentPath);
            mesh.SourcePath = contentPath;
            return mesh;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or JsonException
                                       or FormatException or KeyNotFoundException or InvalidOperationException or ArgumentException
                                       or IndexOutOfRangeException or OverflowException)
        {
            // A missing side file arrives as InvalidDataException with its own message, so the
            // "does not exist" wording here is kept for the model file itself.
            log.Error($"{contentPath}: the model could not be read: {(ex is FileNotFoundException or DirectoryNotFoundException ? "the file does not exist" : ex.Message)}");
            // Named like a loaded mesh, so a caller gets a usable object with its source path
            // either way, never null.
            return new Mesh(Path.GetFileNameWithoutExtension(contentPath)) { SourcePath = contentPath };
        }
    }

    /// <summary>
    /// Builds the mesh of a .gltf or .glb file's bytes. Side files (buffers, images) are read only
    /// from <paramref name="folder"/> and below it.
    /// </summary>
    public static Mesh Read(byte[] file, string folder)
    {
        // Stays null for a text model; a buffer without a uri then has no source and is refused in
        // BufferAt.
        byte[]? glbBinary = null;
        ReadOnlySpan<byte> json = file;
        // Twelve bytes are the container's header: magic, version, total length. A shorter file,
        // or one with another magic, is parsed as JSON text.
        if (file.Length >= 12 && BinaryPrimitives.ReadUInt32LittleEndian(file) == GlbMagic)
            (json, glbBinary) = SplitGlb(file);
        // The document must stay open until Build returns, since the Reader's elements read from
        // it. The finished mesh holds converted numbers and strings, so disposing it afterwards is
        // fine.
        using var doc = JsonDocument.Parse(json.ToArray());
        return new Reader(doc.RootElement, glbBinary, folder).Build();
    }

    /// <summary>
    /// Walks the chunks after the 12-byte header; each has a 4-byte length, a 4-byte type and its
    /// body. The first JSON and the first binary chunk count, and others are skipped.
    /// </summary>
    private static (byte[] Json, byte[]? Bin) SplitGlb(byte[] file)
    {
        var version = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(4));
        if (version != 2) throw new InvalidDataException($"binary glTF version {version} is not supported (only 2)");
        // The declared length is capped at the real one, so the cast cannot overflow: 100 declared
        // in an 80-byte file gives 80. Bytes after the declared end are ignored.
        var total = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(8)), (uint)file.Length);
        byte[]? json = null, bin = null;
        var at = 12;
        // A remainder too short for a chunk header ends the walk without an error.
        while (at + 8 <= total)
        {
            var length = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at));
            var type = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 4));
            // A length of 2^31 or more has turned negative in the cast, hence the first test.
            if (length < 0 || at + 8 + length > total) throw new InvalidDataException("a chunk runs past the end of the file");
            var body = file.AsSpan(at + 8, length).ToArray();
            if (type == JsonChunk && json == null) json = body;
            else if (type == BinChunk && bin == null) bin = body;
            // A 20-byte chunk at 12 puts the next header at 12 + 8 + 20 = 40.
            at += 8 + length;
        }
        // The JSON is required, but the binary chunk may be absent, as when the buffers are
        // embedded or in side files.
        return (json ?? throw new InvalidDataException("the binary file has no JSON chunk"), bin);
    }

    /// <summary>
    /// Holds the state of one conversion. The lists only grow and the mesh is handed out at the
    /// end, so a second Build on the same instance would add the model again.
    /// </summary>
    private sealed class Reader(JsonElement root, byte[]? glbBinary, string folder)
    {
        /// <summary>
        /// Keyed by buffer index, so a side file or base64 text shared by many views is read once.
        /// </summary>
        private readonly Dictionary<int, byte[]> buffers = [];
        /// <summary>
        /// Primitives naming the same material index get the same Material object, so a change to
        /// it shows on all of them.
        /// </summary>
        private readonly Dictionary<int, Material> materials = [];
        /// <summary>
        /// Keyed by image index rather than texture index: two textures with one source share a
        /// decoded image.
        /// </summary>
        private readonly Dictionary<int, Texture2D?> images = [];
        /// <summary>
        /// Entry i of positions, normals, uvs and weights describes the same vertex; whoever adds
        /// to one must add to the others.
        /// </summary>
        private readonly List<Vector3> positions = [];
        private readonly List<Vector3> normals = [];
        private readonly List<Vector2> uvs = [];
        private readonly List<BoneWeight> weights = [];
        private readonly Mesh mesh = new();
        /// <summary>
        /// One primitive without normals is enough to set this, and Build then recalculates for the
        /// mesh as a whole, including primitives that brought their own.
        /// </summary>
        private bool missingNormals;
        /// <summary>
        /// Stays −1 until a node with both a mesh and a skin is visited; a skin that no such node
        /// uses is not read.
        /// </summary>
        private int skinIndex = -1;

        /// <summary>
        /// The order matters: the walk fills the lists and finds the skin, ReadSkin needs both, and
        /// normals are recalculated once vertices and sub-meshes are in place.
        /// </summary>
        public Mesh Build()
        {
            var asset = Get(root, "asset");
            var version = Get(asset, "version").GetString() ?? "";
            // Accepts any minor version, such as 2.0 or 2.1.
            if (!version.StartsWith('2')) throw new InvalidDataException($"glTF version {version} is not supported (only 2.x)");
            // Extensions that are merely used, not required, do not stop the load; an empty list
            // passes too.
            if (root.TryGetProperty("extensionsRequired", out var required) && required.GetArrayLength() > 0)
                throw new InvalidDataException($"the model needs extensions this reader lacks: {string.Join(", ", required.EnumerateArray().Select(e => e.GetString()))}");

            foreach (var node in RootNodes()) Visit(node, Matrix4x4.Identity, depth: 0);

            mesh.vertices = [.. positions];
            mesh.normals = [.. normals];
            mesh.uv = [.. uvs];
            if (skinIndex >= 0) ReadSkin();
            if (missingNormals) mesh.RecalculateNormals();
            mesh.MarkChanged();
            // A fault is thrown, not returned, so Load logs it and gives an empty mesh in place of
            // an inconsistent one.
            var fault = mesh.Validate();
            if (fault != null) throw new InvalidDataException(fault);
            return mesh;
        }

        /// <summary>
        /// Picks the scene named by "scene", or scene 0 without it. A chosen scene with no nodes
        /// gives no roots, and the search among all nodes is not tried.
        /// </summary>
        private IEnumerable<int> RootNodes()
        {
            if (root.TryGetProperty("scenes", out var scenes) && scenes.GetArrayLength() > 0)
            {
                var index = root.TryGetProperty("scene", out var s) ? s.GetInt32() : 0;
                var scene = At(scenes, index, "scene");
                if (scene.TryGetProperty("nodes", out var nodes)) return nodes.EnumerateArray().Select(n => n.GetInt32()).ToArray();
                return [];
            }
            // Without scenes, every node that is nobody's child is a root.
            if (!root.TryGetProperty("nodes", out var all)) return [];
            // With four nodes where node 0 has children 1 and 2, the set is {1, 2} and the roots
            // are 0 and 3.
            var children = new HashSet<int>();
            foreach (var n in all.EnumerateArray())
            {
                if (n.TryGetProperty("children", out var c)) foreach (var i in c.EnumerateArray()) children.Add(i.GetInt32());
            }
            return Enumerable.Range(0, all.GetArrayLength()).Where(i => !children.Contains(i)).ToArray();
        }

        /// <summary>
        /// Depth first: draws the node's mesh, then its children, passing down the accumulated
        /// transform. A mesh used by two nodes is added twice, once per placement.
        /// </summary>
        private void Visit(int index, Matrix4x4 parent, int depth)
        {
            // Without a limit, a node that contains itself would recurse until the stack
            // overflows, which no catch can handle. Roots are depth 0, so 65 levels are accepted.
            if (depth > 64) throw new InvalidDataException("the node hierarchy is too deep (a node may contain itself)");
            var node = At(Get(root, "nodes"), index, "node");
            // With row vectors the left matrix acts first, so the node's own transform comes
            // before its parent's.
            var world = LocalMatrix(node) * parent;
            if (node.TryGetProperty("mesh", out var m))
            {
                var skin = node.TryGetProperty("skin", out var sk) ? sk.GetInt32() : -1;
                // The mesh has room for one list of joints and bind matrices. Several nodes may
                // share a skin, but a second, different one is refused.
                if (skin >= 0 && skinIndex >= 0 && skin != skinIndex) throw new InvalidDataException("the model has more than one skin, which this reader does not support");
                if (skin >= 0) skinIndex = skin;
                // A skinned mesh is placed by its joints, not by its node.
                AddMesh(m.GetInt32(), skin >= 0 ? Matrix4x4.Identity : world, skin >= 0);
            }
            // Children take the node's real transform even if the node is skinned, since just its
            // own mesh ignores it.
            if (node.TryGetProperty("children", out var children))
            {
                foreach (var c in children.EnumerateArray()) Visit(c.GetInt32(), world, depth + 1);
            }
        }

        /// <summary>
        /// A "matrix" wins and translation, rotation and scale are then not read; otherwise each
        /// missing part counts as no change.
        /// </summary>
        private static Matrix4x4 LocalMatrix(JsonElement node)
        {
            if (node.TryGetProperty("matrix", out var m))
            {
                var v = m.EnumerateArray().Select(e => e.GetSingle()).ToArray();
                if (v.Length != 16) throw new InvalidDataException("a node matrix has not 16 numbers");
                // glTF stores column-major for column vectors, which is row-major for System.Numerics' row vectors.
                return new Matrix4x4(v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7], v[8], v[9], v[10], v[11], v[12], v[13], v[14], v[15]);
            }
            var t = node.TryGetProperty("translation", out var te) ? Vec3(te) : Vector3.Zero;
            var s = node.TryGetProperty("scale", out var se) ? Vec3(se) : Vector3.One;
            var r = Quaternion.Identity;
            if (node.TryGetProperty("rotation", out var re))
            {
                var q = re.EnumerateArray().Select(e => e.GetSingle()).ToArray();
                if (q.Length != 4) throw new InvalidDataException("a node rotation has not 4 numbers");
                // The file's order x, y, z, w is the constructor's. CreateFromQuaternion expects
                // unit length, which rounded numbers may miss.
                r = Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3]));
            }
            // Scales, then rotates, then moves: with scale 2 and translation (1, 0, 0), the point
            // (1, 0, 0) goes to 2, then to (3, 0, 0).
            return Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(t);
        }

        /// <summary>
        /// Appends each triangle primitive as a block of vertices already moved by world, with a
        /// sub-mesh whose indices are shifted to that block. Skinned meshes come with the identity.
        /// </summary>
        private void AddMesh(int index, Matrix4x4 world, bool skinned)
        {
            var m = At(Get(root, "meshes"), index, "mesh");
            // Normals need the inverse transpose to stay perpendicular under uneven scale: with
            // scale (2, 1, 1), the direction (1, 1, 0) becomes (0.5, 1, 0), not (2, 1, 0).
            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            // A mirroring transform, such as scale (−1, 1, 1), has a negative determinant and
            // turns the triangles' winding around.
            var flips = world.GetDeterminant() < 0;
            foreach (var primitive in Get(m, "primitives").EnumerateArray())
            {
                // A primitive that gives no mode is made of triangles, mode 4.
                var mode = primitive.TryGetProperty("mode", out var md) ? md.GetInt32() : 4;
                // Skipped before anything is appended, so the parallel lists stay in step.
                if (mode != 4) continue; // points, lines and strips are not drawn as surfaces
                var attributes = Get(primitive, "attributes");
                var pos = ReadVectors(Get(attributes, "POSITION").GetInt32(), 3);
                // Must be taken before this primitive's positions are added; it is the offset for
                // its indices.
                var first = positions.Count;
                foreach (var p in pos) positions.Add(Vector3.Transform(new Vector3(p.X, p.Y, p.Z), world));
                if (attributes.TryGetProperty("NORMAL", out var ne))
                {
                    var n = ReadVectors(ne.GetInt32(), 3);
                    if (n.Length != pos.Length) throw new InvalidDataException("a primitive has not one normal per position");
                    foreach (var v in n)
                    {
                        var w = Vector3.TransformNormal(new Vector3(v.X, v.Y, v.Z), normalMatrix);
                        // Zero normals cannot be normalised, and a world matrix without an inverse
                        // gives NaN, for which the comparison is false too; both fall back to
                        // straight up.
                        normals.Add(w.LengthSquared() > 0 ? Vector3.Normalize(w) : Vector3.UnitY);
                    }
                }
                else
                {
                    missingNormals = true;
                    // Placeholders that keep the list as long as positions until Build has the
                    // normals recalculated.
                    for (var i = 0; i < pos.Length; i++) normals.Add(Vector3.UnitY);
                }
                // The first set of texture coordinates is the one used. The flip turns v = 0.25
                // into 0.75.
                if (attributes.TryGetProperty("TEXCOORD_0", out var te))
                {
                    var t = ReadVectors(te.GetInt32(), 2);
                    if (t.Length != pos.Length) throw new InvalidDataException("a primitive has not one texture coordinate per position");
                    // glTF puts v = 0 at the top of the image; textures here start at the top row too, drawn with v up.
                    foreach (var v in t) uvs.Add(new Vector2(v.X, 1 - v.Y));
                }
                else
                {
                    // A primitive without coordinates still fills its places, or later primitives
                    // would read the wrong ones.
                    for (var i = 0; i < pos.Length; i++) uvs.Add(Vector2.Zero);
                }
                // Called for unskinned primitives as well, since a model may mix both and the
                // weights must match the vertices.
                AddWeights(attributes, pos.Length, skinned);
                int[] indices;
                // Without indices the vertices form triangles in file order: 0, 1, 2, then 3, 4,
                // 5.
                if (primitive.TryGetProperty("indices", out var ie)) indices = ReadIndices(ie.GetInt32());
                else indices = Enumerable.Range(0, pos.Length).ToArray();
                if (indices.Length % 3 != 0) throw new InvalidDataException("a triangle primitive's index count is not a multiple of 3");
                for (var i = 0; i < indices.Length; i++)
                {
                    // The unsigned cast turns a negative index into a huge one, so one test covers
                    // both ends. It must come before the shift, or a bad index could land on
                    // another primitive's vertices.
                    if ((uint)indices[i] >= (uint)pos.Length) throw new InvalidDataException($"an index ({indices[i]}) is past the primitive's {pos.Length} vertices");
                    // With 24 vertices already present, the primitive's index 2 becomes 26.
                    indices[i] += first;
                }
                if (flips)
                {
                    // Swapping two corners restores the front side of a mirrored triangle: 0, 1, 2
                    // becomes 0, 2, 1.
                    for (var i = 0; i < indices.Length; i += 3) (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
                }
                // A primitive without a material keeps null in its sub-mesh.
                var material = primitive.TryGetProperty("material", out var me) ? MaterialAt(me.GetInt32()) : null;
                mesh.subMeshes.Add(new SubMesh(indices, material));
            }
        }

        /// <summary>
        /// Adds one entry per vertex in every case that does not throw: default ones for an
        /// unskinned primitive or one lacking joints or weights, else the four shares scaled to sum
        /// to 1.
        /// </summary>
        private void AddWeights(JsonElement attributes, int count, bool skinned)
        {
            if (!skinned || !attributes.TryGetProperty("JOINTS_0", out var je) || !attributes.TryGetProperty("WEIGHTS_0", out var we))
            {
                for (var i = 0; i < count; i++) weights.Add(default);
                return;
            }
            // The joint numbers pass through floats, which hold 8-bit and 16-bit integers exactly,
            // so the casts back below lose nothing.
            var joints = ReadVectors(je.GetInt32(), 4);
            var shares = ReadVectors(we.GetInt32(), 4);
            if (joints.Length != count || shares.Length != count) throw new InvalidDataException("a skinned primitive has not one set of joints and weights per position");
            for (var i = 0; i < count; i++)
            {
                var w = shares[i];
                var total = w.X + w.Y + w.Z + w.W;
                // Written as a negation so that a NaN total is caught as well; dividing by zero,
                // NaN or infinity would give unusable weights.
                if (!(total > 0) || float.IsInfinity(total)) { weights.Add(default); continue; }
                var j = joints[i];
                // Shares 2, 1, 1, 0 total 4 and become 0.5, 0.25, 0.25, 0. The joint numbers are
                // places in the skin's joint list, not node numbers.
                weights.Add(new BoneWeight
                {
                    boneIndex0 = (int)j.X,
                    boneIndex1 = (int)j.Y,
                    boneIndex2 = (int)j.Z,
                    boneIndex3 = (int)j.W,
                    weight0 = w.X / total,
                    weight1 = w.Y / total,
                    weight2 = w.Z / total,
                    weight3 = w.W / total,
                });
            }
        }

        /// <summary>
        /// Fills names, bind matrices and weights. The joint list's order ties them together: entry
        /// i of boneNames and bindposes is the joint that a vertex calls i, so none may be
        /// reordered alone.
        /// </summary>
        private void ReadSkin()
        {
            var skin = At(Get(root, "skins"), skinIndex, "skin");
            var joints = Get(skin, "joints").EnumerateArray().Select(j => j.GetInt32()).ToArray();
            if (joints.Length == 0) throw new InvalidDataException($"skin {skinIndex} has no joints");
            var nodes = Get(root, "nodes");
            // A joint with no name or an empty one is called by its node number, such as "joint
            // 7".
            mesh.boneNames = [.. joints.Select(j => At(nodes, j, "joint node").TryGetProperty("name", out var n) && n.GetString() is { Length: > 0 } name ? name : $"joint {j}")];
            if (skin.TryGetProperty("inverseBindMatrices", out var ibm))
            {
                var m = ReadFloats(ibm.GetInt32(), 16);
                // Three joints need exactly 48 numbers; surplus matrices are refused as well.
                if (m.Length != joints.Length * 16) throw new InvalidDataException($"skin {skinIndex} has not one inverse bind matrix per joint");
                mesh.bindposes = new Matrix4x4[joints.Length];
                // Column-major for column vectors is row-major for System.Numerics' row vectors.
                for (var i = 0; i < joints.Length; i++)
                {
                    var v = m.AsSpan(i * 16, 16);
                    mesh.bindposes[i] = new Matrix4x4(v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7], v[8], v[9], v[10], v[11], v[12], v[13], v[14], v[15]);
                }
            }
            else mesh.bindposes = [.. joints.Select(_ => Matrix4x4.Identity)];
            // Handed over here alone, so the default entries gathered for an unskinned model are
            // dropped.
            mesh.boneWeights = [.. weights];
        }

        /// <summary>
        /// Flattens an accessor into floats, element after element, without the gaps between them.
        /// The element width must equal wanted, which guards callers that index by it.
        /// </summary>
        private float[] ReadFloats(int accessorIndex, int wanted)
        {
            var (memory, count, components, componentType, stride, normalized) = Accessor(accessorIndex);
            if (components != wanted) throw new InvalidDataException($"accessor {accessorIndex} has {components} components where {wanted} are needed");
            var data = memory.Span;
            var size = ComponentSize(componentType);
            // Component c of element i starts at i * stride + c * size: with stride 32 and 4-byte
            // floats, component 1 of element 2 is at byte 68.
            var result = new float[count * components];
            for (var i = 0; i < count; i++)
                for (var c = 0; c < components; c++) result[i * components + c] = Component(data.Slice(i * stride + c * size, size), componentType, normalized);
            return result;
        }

        /// <summary>
        /// Builds a material on first use and caches it. Factors the file leaves out are not set,
        /// so the Material's own defaults stand.
        /// </summary>
        private Material MaterialAt(int index)
        {
            if (materials.TryGetValue(index, out var cached)) return cached;
            var m = At(Get(root, "materials"), index, "material");
            var material = new Material { Name = m.TryGetProperty("name", out var n) ? n.GetString() ?? "" : $"material {index}" };
            if (m.TryGetProperty("pbrMetallicRoughness", out var pbr))
            {
                if (pbr.TryGetProperty("baseColorFactor", out var f))
                {
                    var c = f.EnumerateArray().Select(e => e.GetSingle()).ToArray();
                    // A factor with any other count of numbers is passed over and the default
                    // colour stays.
                    if (c.Length == 4) material.color = new Vector4(c[0], c[1], c[2], c[3]);
                }
                if (pbr.TryGetProperty("baseColorTexture", out var bt)) material.mainTexture = TextureAt(Get(bt, "index").GetInt32());
                if (pbr.TryGetProperty("metallicFactor", out var mf)) material.SetFloat("_Metallic", mf.GetSingle());
                // Smoothness is the opposite of roughness: 0.2 rough gives 0.8.
                if (pbr.TryGetProperty("roughnessFactor", out var rf)) material.SetFloat("_Glossiness", 1 - rf.GetSingle());
            }
            materials[index] = material;
            return material;
        }

        /// <summary>
        /// Follows texture to image to bytes. A texture without a source gives null, leaving the
        /// material untextured, while a broken reference throws.
        /// </summary>
        private Texture2D? TextureAt(int textureIndex)
        {
            var texture = At(Get(root, "textures"), textureIndex, "texture");
            if (!texture.TryGetProperty("source", out var s)) return null;
            var index = s.GetInt32();
            if (images.TryGetValue(index, out var cached)) return cached;
            var image = At(Get(root, "images"), index, "image");
            byte[] bytes;
            // An image lies either in a buffer view, as is common in binary files, or behind a
            // uri.
            if (image.TryGetProperty("bufferView", out var bv)) bytes = View(bv.GetInt32()).ToArray();
            else bytes = Resolve(Get(image, "uri").GetString() ?? "");
            var decoded = Texture2D.Decode(bytes);
            decoded.Name = image.TryGetProperty("name", out var n) ? n.GetString() ?? "" : $"image {index}";
            images[index] = decoded;
            return decoded;
        }

        /// <summary>
        /// Widens elements of 2 to 4 numbers to Vector4, leaving the missing components zero; a
        /// larger wanted would overrun the vector.
        /// </summary>
        private Vector4[] ReadVectors(int accessorIndex, int wanted)
        {
            var floats = ReadFloats(accessorIndex, wanted);
            var result = new Vector4[floats.Length / wanted];
            for (var i = 0; i < result.Length; i++)
            {
                var v = Vector4.Zero;
                for (var c = 0; c < wanted; c++) v[c] = floats[i * wanted + c];
                result[i] = v;
            }
            return result;
        }

        /// <summary>
        /// Reads integers directly and not through ReadFloats, because a float cannot hold every
        /// whole number above 16,777,216.
        /// </summary>
        private int[] ReadIndices(int accessorIndex)
        {
            var (memory, count, components, componentType, stride, _) = Accessor(accessorIndex);
            var data = memory.Span;
            if (components != 1) throw new InvalidDataException($"index accessor {accessorIndex} is not scalar");
            var result = new int[count];
            for (var i = 0; i < count; i++)
            {
                var s = data[(i * stride)..];
                // Indices must be unsigned; signed and float types are refused. A 32-bit index
                // beyond int's range throws OverflowException instead of wrapping to a negative
                // number.
                result[i] = componentType switch
                {
                    5121 => s[0],
                    5123 => BinaryPrimitives.ReadUInt16LittleEndian(s),
                    5125 => checked((int)BinaryPrimitives.ReadUInt32LittleEndian(s)),
                    _ => throw new InvalidDataException($"index accessor {accessorIndex} has component type {componentType}"),
                };
            }
            return result;
        }

        /// <summary>
        /// Resolves an accessor to its bytes and layout. The data starts at element 0, so callers
        /// step by the stride from zero and need no offsets.
        /// </summary>
        private (ReadOnlyMemory<byte> Data, int Count, int Components, int ComponentType, int Stride, bool Normalized) Accessor(int index)
        {
            var a = At(Get(root, "accessors"), index, "accessor");
            if (a.TryGetProperty("sparse", out _)) throw new InvalidDataException($"accessor {index} is sparse, which this reader does not support");
            var count = Get(a, "count").GetInt32();
            var componentType = Get(a, "componentType").GetInt32();
            var components = (Get(a, "type").GetString() ?? "") switch
            {
                "SCALAR" => 1,
                "VEC2" => 2,
                "VEC3" => 3,
                "VEC4" => 4,
                "MAT4" => 16,
                var other => throw new InvalidDataException($"accessor {index} has type {other}"),
            };
            var normalized = a.TryGetProperty("normalized", out var ne) && ne.GetBoolean();
            // Also refuses unknown component types, so the readers above meet known ones.
            var elementSize = components * ComponentSize(componentType);
            if (!a.TryGetProperty("bufferView", out var bvi))
                return (new byte[count * elementSize], count, components, componentType, elementSize, normalized); // all zeros by the format's rule
            var viewIndex = bvi.GetInt32();
            var view = At(Get(root, "bufferViews"), viewIndex, "buffer view");
            // Without a stride the elements are packed. Interleaved data has a longer one:
            // position, normal and texture coordinate as floats take 12 + 12 + 8 = 32 bytes.
            var stride = view.TryGetProperty("byteStride", out var st) ? st.GetInt32() : elementSize;
            if (stride < elementSize) throw new InvalidDataException($"buffer view {viewIndex} has a stride shorter than its elements");
            var offset = a.TryGetProperty("byteOffset", out var o) ? o.GetInt32() : 0;
            var bytes = View(viewIndex);
            // The last element needs its own size, not a full stride: offset 12, 3 elements,
            // stride 32 and size 12 need 12 + 64 + 12 = 88 bytes. The long keeps large products
            // from overflowing.
            var needed = count == 0 ? 0 : offset + (long)(count - 1) * stride + elementSize;
            if (offset < 0 || needed > bytes.Length) throw new InvalidDataException($"accessor {index} runs past the end of its buffer view");
            return (bytes[offset..], count, components, componentType, stride, normalized);
        }

        /// <summary>
        /// Gives a window onto the cached buffer, not a copy, so writing through it would change
        /// what other views read.
        /// </summary>
        private ReadOnlyMemory<byte> View(int index)
        {
            var view = At(Get(root, "bufferViews"), index, "buffer view");
            var buffer = BufferAt(Get(view, "buffer").GetInt32());
            var offset = view.TryGetProperty("byteOffset", out var o) ? o.GetInt32() : 0;
            var length = Get(view, "byteLength").GetInt32();
            // Added as long, since two large ints could wrap to a negative sum and pass.
            if (offset < 0 || length < 0 || (long)offset + length > buffer.Length) throw new InvalidDataException($"buffer view {index} runs past the end of its buffer");
            return buffer.AsMemory(offset, length);
        }

        /// <summary>
        /// A uri takes precedence; a buffer without one takes the container's binary chunk.
        /// </summary>
        private byte[] BufferAt(int index)
        {
            if (buffers.TryGetValue(index, out var cached)) return cached;
            var b = At(Get(root, "buffers"), index, "buffer");
            byte[] data;
            if (b.TryGetProperty("uri", out var uri)) data = Resolve(uri.GetString() ?? "");
            else data = glbBinary ?? throw new InvalidDataException($"buffer {index} has no data");
            var length = Get(b, "byteLength").GetInt32();
            // Longer data is accepted, because a binary chunk may end in padding.
            if (data.Length < length) throw new InvalidDataException($"buffer {index} holds {data.Length} bytes, not {length}");
            buffers[index] = data;
            return data;
        }

        /// <summary>Embedded data, or a file beside the model; nothing outside the model's folder is read.</summary>
        private byte[] Resolve(string uri)
        {
            // Embedded data is recognised before the path checks. Its media type is not examined,
            // but it must be base64.
            if (uri.StartsWith("data:", StringComparison.Ordinal))
            {
                var comma = uri.IndexOf(',');
                if (comma < 0 || !uri[..comma].EndsWith(";base64", StringComparison.Ordinal)) throw new InvalidDataException("an embedded buffer is not base64 data");
                return Convert.FromBase64String(uri[(comma + 1)..]);
            }
            // Escapes are decoded before the checks, so "%2E%2E/" is judged as "../".
            var relative = Uri.UnescapeDataString(uri);
            if (relative.Contains("://", StringComparison.Ordinal) || Path.IsPathRooted(relative))
                throw new InvalidDataException($"\"{uri}\" is not a file beside the model");
            var baseFolder = Path.GetFullPath(folder);
            // Resolves any ".." first: from /models/a, "../b.bin" becomes /models/b.bin, which the
            // prefix test refuses.
            var full = Path.GetFullPath(Path.Combine(baseFolder, relative));
            // The closing separator keeps a sibling folder from matching: /models/ab/x.bin starts
            // with /models/a but not with /models/a/.
            var inside = baseFolder.EndsWith(Path.DirectorySeparatorChar) ? baseFolder : baseFolder + Path.DirectorySeparatorChar;
            if (!full.StartsWith(inside, StringComparison.Ordinal)) throw new InvalidDataException($"\"{uri}\" points outside the model's folder");
            try
            {
                return File.ReadAllBytes(full);
            }
            catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
            {
                // Changes the exception type so that Load names the side file and does not report
                // the model itself as missing.
                throw new InvalidDataException($"the side file \"{uri}\" does not exist");
            }
        }

        /// <summary>
        /// Bytes per number; multiplied by the component count it gives the packed element size.
        /// </summary>
        private static int ComponentSize(int componentType) => componentType switch
        {
            5120 or 5121 => 1,
            5122 or 5123 => 2,
            5125 or 5126 => 4,
            _ => throw new InvalidDataException($"component type {componentType} is unknown"),
        };

        /// <summary>
        /// Normalised integers map to 0..1 or −1..1. The signed kinds are clamped because −128 /
        /// 127 is slightly below −1. The last arm serves 32-bit unsigned numbers, whose normalised
        /// flag is not used.
        /// </summary>
        private static float Component(ReadOnlySpan<byte> s, int componentType, bool normalized) => componentType switch
        {
            5126 => BinaryPrimitives.ReadSingleLittleEndian(s),
            5121 => normalized ? s[0] / 255f : s[0],
            5120 => normalized ? MathF.Max((sbyte)s[0] / 127f, -1) : (sbyte)s[0],
            5123 => normalized ? BinaryPrimitives.ReadUInt16LittleEndian(s) / 65535f : BinaryPrimitives.ReadUInt16LittleEndian(s),
            5122 => normalized ? MathF.Max(BinaryPrimitives.ReadInt16LittleEndian(s) / 32767f, -1) : BinaryPrimitives.ReadInt16LittleEndian(s),
            _ => BinaryPrimitives.ReadUInt32LittleEndian(s),
        };

        /// <summary>
        /// For required properties: the error names the missing one. Optional properties use
        /// TryGetProperty at the call.
        /// </summary>
        private static JsonElement Get(JsonElement e, string name) =>
            e.TryGetProperty(name, out var v) ? v : throw new InvalidDataException($"\"{name}\" is missing");

        /// <summary>
        /// Checks references between the file's arrays, so a bad one is reported by kind and
        /// number; a negative index counts as missing.
        /// </summary>
        private static JsonElement At(JsonElement array, int index, string what) =>
            index >= 0 && index < array.GetArrayLength() ? array[index] : throw new InvalidDataException($"{what} {index} does not exist");

        /// <summary>
        /// Demands exactly three numbers, so a short or long translation or scale stops the load.
        /// </summary>
        private static Vector3 Vec3(JsonElement e)
        {
            var v = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            return v.Length == 3 ? new Vector3(v[0], v[1], v[2]) : throw new InvalidDataException("a vector has not 3 numbers");
        }
    }
}
