using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Cleanroom.Platform.Physics;

/// <summary>
/// A collider from a triangle mesh: its convex hull when <see cref="convex"/> is set (or when it
/// moves with a dynamic body), otherwise the triangles themselves, for static and kinematic geometry.
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>Use the convex hull of the vertices.</summary>
    public bool convex;

    private Vector3[] vertices = [];
    private int[] triangles = [];
    private int meshVersion;

    public IReadOnlyList<Vector3> Vertices => vertices;

    public IReadOnlyList<int> Triangles => triangles;

    /// <summary>Sets the mesh: vertices in the node's local space and three vertex indices per triangle.</summary>
    public void SetMesh(Vector3[] meshVertices, int[] meshTriangles)
    {
        vertices = meshVertices ?? [];
        triangles = meshTriangles ?? [];
        meshVersion++;
    }

    internal override ShapeKey CurrentKey() => new(center, default, convex ? 1 : 0, meshVersion);

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        if (vertices.Length == 0)
        {
            world?.WarnOnce(this, $"MeshCollider on {Node.Path} has no mesh; it collides with nothing");
            return;
        }
        var dynamicBody = boundRigidbody != null && !boundRigidbody.isKinematic;
        if (convex || dynamicBody)
        {
            if (!convex) world?.WarnOnce(this, $"MeshCollider on {Node.Path} moves with a dynamic body; using its convex hull");
            BuildHull(frame, into);
            return;
        }
        if (triangles.Length < 3 || triangles.Length % 3 != 0)
        {
            world?.WarnOnce(this, $"MeshCollider on {Node.Path}: {triangles.Length} triangle indices is not a whole number of triangles");
            return;
        }
        var placed = new JVector[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
            placed[i] = (frame.Translation + Vector3.Transform((vertices[i] + center) * frame.Scale, frame.Rotation)).ToJ();
        foreach (var index in triangles)
        {
            if ((uint)index < (uint)vertices.Length) continue;
            world?.WarnOnce(this, $"MeshCollider on {Node.Path}: triangle index {index} is outside the {vertices.Length} vertices");
            return;
        }
        TriangleMesh mesh;
        try { mesh = new TriangleMesh(placed, triangles, ignoreDegenerated: true); }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            world?.WarnOnce(this, $"MeshCollider on {Node.Path}: the mesh cannot be used ({ex.Message})");
            return;
        }
        for (var i = 0; i < mesh.Indices.Length; i++) into.Add(new MeshTriangleShape(this, mesh, i));
    }

    private void BuildHull(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var points = new JVector[vertices.Length];
        for (var i = 0; i < vertices.Length; i++) points[i] = ((vertices[i] + center) * frame.Scale).ToJ();
        try
        {
            // Large point sets are thinned to points on their hull; the support search is linear in them.
            var hull = points.Length > 300 ? new PointCloudShape(ShapeHelper.SampleHull(points, 3)) : new PointCloudShape(points);
            into.Add(Place(frame, hull, Vector3.Zero, Quaternion.Identity));
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            world?.WarnOnce(this, $"MeshCollider on {Node.Path}: the vertices enclose no volume ({ex.Message})");
        }
    }
}
