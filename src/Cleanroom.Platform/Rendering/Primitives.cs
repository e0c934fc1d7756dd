using System.Numerics;

namespace Cleanroom.Platform.Rendering;

/// <summary>
/// Procedural meshes for the built-in shapes. <see cref="Get"/> hands out one shared mesh per shape
/// (do not change it); the other methods build a new mesh of any size.
/// </summary>
public static class Primitives
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<PrimitiveType, Mesh> Shared = new();

    /// <summary>The shared mesh of a shape in its standard size.</summary>
    public static Mesh Get(PrimitiveType type)
    {
        lock (Gate)
        {
            if (!Shared.TryGetValue(type, out var mesh)) Shared[type] = mesh = Create(type);
            return mesh;
        }
    }

    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Box => Box(Vector3.One),
        PrimitiveType.Sphere => Sphere(0.5f),
        PrimitiveType.Cylinder => Cylinder(0.5f, 2f),
        PrimitiveType.Capsule => Capsule(0.5f, 2f),
        PrimitiveType.Plane => Plane(10f, 10f, 10),
        PrimitiveType.Quad => Quad(1f, 1f),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
    };

    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        // Each face: its normal and two edge directions whose cross product is that normal.
        b.Face(new Vector3(h.X, 0, 0), new Vector3(0, 0, -h.Z), new Vector3(0, h.Y, 0), Vector3.UnitX, 1);
        b.Face(new Vector3(-h.X, 0, 0), new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0), -Vector3.UnitX, 1);
        b.Face(new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, -h.Z), Vector3.UnitY, 1);
        b.Face(new Vector3(0, -h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), -Vector3.UnitY, 1);
        b.Face(new Vector3(0, 0, h.Z), new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0), Vector3.UnitZ, 1);
        b.Face(new Vector3(0, 0, -h.Z), new Vector3(-h.X, 0, 0), new Vector3(0, h.Y, 0), -Vector3.UnitZ, 1);
        return b.Build("Box");
    }

    /// <summary>A flat rectangle on the XZ plane facing +Y, split into a grid.</summary>
    public static Mesh Plane(float width, float depth, int subdivisions = 1)
    {
        var b = new Builder();
        b.Face(Vector3.Zero, new Vector3(width / 2, 0, 0), new Vector3(0, 0, -depth / 2), Vector3.UnitY, Math.Max(1, subdivisions));
        return b.Build("Plane");
    }

    /// <summary>A rectangle on the XY plane facing +Z, towards a camera that looks along −Z.</summary>
    public static Mesh Quad(float width, float height)
    {
        var b = new Builder();
        b.Face(Vector3.Zero, new Vector3(width / 2, 0, 0), new Vector3(0, height / 2, 0), Vector3.UnitZ, 1);
        return b.Build("Quad");
    }

    public static Mesh Sphere(float radius, int segments = 24, int rings = 16) =>
        Rounded("Sphere", radius, 0, Math.Max(3, segments), Math.Max(2, rings));

    /// <summary>A capsule along Y: <paramref name="height"/> is the full length, ends included.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 24, int rings = 16)
    {
        var half = Math.Max(0, height / 2 - radius);
        // An even ring count puts a ring on the equator, where the two halves move apart.
        return Rounded("Capsule", radius, half, Math.Max(3, segments), Math.Max(2, rings + rings % 2));
    }

    public static Mesh Cylinder(float radius, float height, int segments = 24)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        var hy = height / 2;
        for (var j = 0; j <= segments; j++)
        {
            var (dir, u) = Around(j, segments);
            b.Vertex(dir * radius + new Vector3(0, hy, 0), dir, new Vector2(u, 1));
            b.Vertex(dir * radius - new Vector3(0, hy, 0), dir, new Vector2(u, 0));
        }
        for (var j = 0; j < segments; j++)
        {
            int top = 2 * j, bottom = top + 1, nextTop = top + 2, nextBottom = top + 3;
            b.Triangle(top, bottom, nextBottom);
            b.Triangle(top, nextBottom, nextTop);
        }
        foreach (var sign in (ReadOnlySpan<float>)[1f, -1f])
        {
            var normal = new Vector3(0, sign, 0);
            var centre = b.Vertex(normal * hy, normal, new Vector2(0.5f, 0.5f));
            var first = b.Count;
            for (var j = 0; j <= segments; j++)
            {
                var (dir, _) = Around(j, segments);
                b.Vertex(dir * radius + normal * hy, normal, new Vector2(0.5f + dir.X / 2, 0.5f - dir.Z / 2));
            }
            for (var j = 0; j < segments; j++) b.Triangle(centre, first + j, first + j + 1);
        }
        return b.Build("Cylinder");
    }

    /// <summary>A sphere whose upper and lower halves are moved apart by ±<paramref name="halfGap"/> along Y.</summary>
    private static Mesh Rounded(string name, float radius, float halfGap, int segments, int rings)
    {
        var b = new Builder();
        var rows = 0;
        for (var i = 0; i <= rings; i++)
        {
            var theta = MathF.PI * i / rings;
            var upper = i * 2 < rings;
            var lower = i * 2 > rings;
            // The equator ring is laid twice when the halves are apart: once for each half.
            var offsets = halfGap > 0 && !upper && !lower ? 2 : 1;
            for (var o = 0; o < offsets; o++)
            {
                var gap = upper || (offsets == 2 && o == 0) ? halfGap : -halfGap;
                var y = MathF.Cos(theta);
                var s = MathF.Sin(theta);
                for (var j = 0; j <= segments; j++)
                {
                    var (dir, u) = Around(j, segments);
                    var normal = new Vector3(dir.X * s, y, dir.Z * s);
                    var pos = normal * radius + new Vector3(0, gap, 0);
                    b.Vertex(pos, normal, new Vector2(u, (pos.Y + radius + halfGap) / (2 * (radius + halfGap))));
                }
                rows++;
            }
        }
        var stride = segments + 1;
        for (var r = 0; r + 1 < rows; r++)
        {
            for (var j = 0; j < segments; j++)
            {
                int a = r * stride + j, c = a + stride;
                if (r != 0) b.Triangle(a, c, a + 1);
                if (r + 2 != rows) b.Triangle(a + 1, c, c + 1);
            }
        }
        return b.Build(name);
    }

    /// <summary>The unit direction in the XZ plane for step j of n around Y, and its texture coordinate.</summary>
    private static (Vector3 Dir, float U) Around(int j, int n)
    {
        var phi = 2 * MathF.PI * j / n;
        return (new Vector3(MathF.Sin(phi), 0, MathF.Cos(phi)), (float)j / n);
    }

    private sealed class Builder
    {
        private readonly List<Vector3> positions = [];
        private readonly List<Vector3> normals = [];
        private readonly List<Vector2> uvs = [];
        private readonly List<int> indices = [];

        public int Count => positions.Count;

        public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
        {
            positions.Add(position);
            normals.Add(normal);
            uvs.Add(uv);
            return positions.Count - 1;
        }

        /// <summary>Adds a triangle, wound so that it faces the way its vertices' normals point.</summary>
        public void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            if (Vector3.Dot(face, normals[a] + normals[b] + normals[c]) < 0) (b, c) = (c, b);
            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
        }

        /// <summary>A flat rectangle centred at <paramref name="centre"/> with half edges u and v, as a grid of n × n cells.</summary>
        public void Face(Vector3 centre, Vector3 u, Vector3 v, Vector3 normal, int n)
        {
            var first = Count;
            for (var y = 0; y <= n; y++)
            {
                for (var x = 0; x <= n; x++)
                {
                    float fx = (float)x / n, fy = (float)y / n;
                    Vertex(centre + u * (fx * 2 - 1) + v * (fy * 2 - 1), normal, new Vector2(fx, fy));
                }
            }
            for (var y = 0; y < n; y++)
            {
                for (var x = 0; x < n; x++)
                {
                    var a = first + y * (n + 1) + x;
                    Triangle(a, a + 1, a + n + 2);
                    Triangle(a, a + n + 2, a + n + 1);
                }
            }
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name) { vertices = [.. positions], normals = [.. normals], uv = [.. uvs] };
            mesh.SetTriangles([.. indices], 0);
            return mesh;
        }
    }
}
