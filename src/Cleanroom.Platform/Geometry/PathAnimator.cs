namespace Cleanroom.Platform.Geometry;

/// <summary>
/// Moves its node along a path every frame at <see cref="speed"/> plus <see cref="speedBias"/>
/// metres per second (game time), turning it to the path's direction unless told not to.
/// A negative total runs the node backwards. When the path is reshaped the node carries on
/// from the point of the new path nearest to it.
/// </summary>
public sealed class PathAnimator : Behaviour
{
    public PathCreator? path;

    /// <summary>Metres per second along the path.</summary>
    public float speed = 1f;

    /// <summary>Added to <see cref="speed"/>; code steers the animator with it.</summary>
    public float speedBias;

    public EndOfPathInstruction endOfPathInstruction = EndOfPathInstruction.Loop;

    /// <summary>The node's place along the path, as a distance from the path's start.</summary>
    public float distanceTravelled;

    /// <summary>Turn the node to the path's direction, not only move it.</summary>
    public bool alignToPath = true;

    private PathCreator? subscribed;
    private bool warnedMissing;

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable() => Unsubscribe();

    protected override void Start() => Place();

    protected override void Update()
    {
        if (path != subscribed) { Unsubscribe(); Subscribe(); }
        if (path == null || !path.IsAlive)
        {
            if (!warnedMissing) Log.Warning($"path animator on {Node.Path} has no path to follow", Node);
            warnedMissing = true;
            return;
        }
        warnedMissing = false;

        distanceTravelled += (speed + speedBias) * Time.DeltaTime;
        var length = path.path.length;
        // Keep the distance within one run of the path, so that it neither loses precision
        // nor has to be worked back from far beyond an end.
        if (length > 0)
        {
            distanceTravelled = endOfPathInstruction switch
            {
                EndOfPathInstruction.Stop => Math.Clamp(distanceTravelled, 0f, length),
                EndOfPathInstruction.Reverse => Wrap(distanceTravelled, 2 * length),
                _ => Wrap(distanceTravelled, length),
            };
        }
        Place();
    }

    private static float Wrap(float d, float period)
    {
        var r = d % period;
        return r < 0 ? r + period : r;
    }

    private void Place()
    {
        if (path == null || !path.IsAlive) return;
        var vp = path.path;
        Node.Position = vp.GetPointAtDistance(distanceTravelled, endOfPathInstruction);
        if (alignToPath) Node.Rotation = vp.GetRotationAtDistance(distanceTravelled, endOfPathInstruction);
    }

    private void OnPathChanged()
    {
        if (path == null || !path.IsAlive) return;
        var vp = path.path;
        var closest = vp.GetClosestDistanceAlongPath(Node.Position);
        // On the way back of a reversing run, stay on the way back.
        var goingBack = endOfPathInstruction == EndOfPathInstruction.Reverse && distanceTravelled > vp.length;
        distanceTravelled = goingBack ? 2 * vp.length - closest : closest;
    }

    private void Subscribe()
    {
        if (path == null) return;
        path.pathUpdated.Subscribe(OnPathChanged);
        subscribed = path;
    }

    private void Unsubscribe()
    {
        subscribed?.pathUpdated.Unsubscribe(OnPathChanged);
        subscribed = null;
    }
}
