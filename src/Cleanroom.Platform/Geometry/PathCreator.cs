using System.Numerics;

namespace Cleanroom.Platform.Geometry;

/// <summary>
/// A path authored in content: points in the node's own space, joined as a polyline or as
/// cubic Bézier segments. <see cref="path"/> is the path in world space; it follows the node
/// when the node moves. Code that reshapes the path calls <see cref="NotifyPathChanged"/>, which
/// tells everything subscribed to <see cref="pathUpdated"/>.
/// </summary>
public sealed class PathCreator : Component
{
    /// <summary>The points in the node's space. Bézier: anchor, handle, handle, anchor, … (a closed path leaves out the last anchor).</summary>
    public List<Vector3> points = new();

    public PathKind kind = PathKind.Polyline;

    /// <summary>The path runs from its last point back to its first.</summary>
    public bool closed;

    /// <summary>The path's up direction at its start, in the node's space.</summary>
    public Vector3 up = Vector3.UnitY;

    /// <summary>How far the sampled path may stray from a Bézier curve, in metres.</summary>
    public float tolerance = 0.001f;

    private VertexPath? built;
    private int builtPoseVersion;
    private bool shapeDirty = true;
    private string? reportedProblem;

    /// <summary>Raised when the path's shape has changed.</summary>
    public CallbackList pathUpdated { get; } = new();

    /// <summary>The path in world space, rebuilt when the points or the node's pose have changed.</summary>
    public VertexPath path
    {
        get
        {
            if (built == null || shapeDirty || builtPoseVersion != Node.PoseVersion) Rebuild();
            return built!;
        }
    }

    /// <summary>Replaces the points and tells the subscribers.</summary>
    public void SetPoints(IEnumerable<Vector3> newPoints)
    {
        points = new List<Vector3>(newPoints);
        NotifyPathChanged();
    }

    /// <summary>Call after changing <see cref="points"/>, <see cref="kind"/>, <see cref="closed"/> or <see cref="up"/> in code.</summary>
    public void NotifyPathChanged()
    {
        shapeDirty = true;
        pathUpdated.Raise();
    }

    private void Rebuild()
    {
        var node = Node;
        var world = node.LocalToWorld;
        var worldPoints = new Vector3[points.Count];
        for (var i = 0; i < worldPoints.Length; i++) worldPoints[i] = Vector3.Transform(points[i], world);
        var worldUp = Vector3.TransformNormal(up, world);
        var single = worldPoints.Length == 0 ? node.Position : worldPoints[0];
        built = VertexPath.Build(worldPoints.Length == 0 ? new[] { single } : worldPoints, kind, closed, worldUp, tolerance, node.Rotation, out var problem);
        if (points.Count == 0) problem = "it has no points";
        builtPoseVersion = node.PoseVersion;
        shapeDirty = false;

        // Report a problem once, not on every rebuild of a moving path.
        if (problem != null && problem != reportedProblem) node.Engine?.Log.Warning($"path {node.Path}: {problem}", node);
        reportedProblem = problem;
    }
}
