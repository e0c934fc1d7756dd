using System.Numerics;
using Cleanroom.Platform.Rendering;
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

    /// <summary>The mesh; when it is not set, the mesh of the node's <see cref="MeshFilter"/> is used.</summary>
    public Mesh? sharedMesh;

    /// <summary>Sets a mesh built in code: vertices in the node's local space and three vertex indices per triangle.</summary>
    public void SetMesh(Vector3[] meshVertices, int[] meshTriangles) =>
        sharedMesh = new Mesh($"{Node.Name} collision") { vertices = meshVertices ?? [], triangles = meshTriangles ?? [] };

    private Mesh? CurrentMesh => sharedMesh ?? GetComponent<MeshFilter>()?.sharedMesh;

    internal override ShapeKey CurrentKey()
    {
        var mesh = CurrentMesh;
        return new(center, default, convex ? 1 : 0, mesh?.Version ?? -1, mesh);
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var mesh = CurrentMesh;
        var vertices = mesh?.vertices ?? [];
        if (vertices.Length == 0)
        {
            world?.WarnOnce(this, $"MeshCollider on {Node.Path} has no mesh; it collides with nothing");
            return;
        }
        var triangles = mesh!.triangles;
        var dynamicBody = boundRigidbody != null && !boundRigidbody.isKinematic;
        if (convex || dynamicBody)
        {
            if (!convex) world?.WarnOnce(this, $"MeshCollider on {Node.Path} moves with a dynamic body; using its convex hull");
            BuildHull(frame, vertices, into);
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
        TriangleMesh soup;
        try { soup = new TriangleMesh(placed, triangles, ignoreDegenerated: true); }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            world?.WarnOnce(this, $"MeshCollider on {Node.Path}: the mesh cannot be used ({ex.Message})");
            return;
        }
        for (var i = 0; i < soup.Indices.Length; i++) into.Add(new MeshTriangleShape(this, soup, i));
    }

    private void BuildHull(in ShapeFrame frame, Vector3[] vertices, List<RigidBodyShape> into)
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
