using System.Numerics;
using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Geometry;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Vials;

/// <summary>
/// A tool that runs along a fixed path while the trainee drags its handle, as far as the handle
/// stays within <see cref="distance"/> of it. A vial touching it moves the narration on, once
/// until content arms it again; a cap touching it switches it to <see cref="pathChange"/>, hides the
/// cap and shows <see cref="sphere"/>.
/// </summary>
public sealed class PathConstraint : LinePart
{
    public PathCreator? mainPath;
    public PathCreator? pathChange;
    public EndOfPathInstruction endOfPathInstruction = EndOfPathInstruction.Stop;
    public SceneNode? cube;
    public SceneNode? sphere;
    public float distance = 0.1f;

    /// <summary>A vial's touch moves the narration on only while armed; <see cref="Arm"/> arms it again.</summary>
    public bool armed = true;

    private ChapterController? chapterController;
    private float distanceTravelled;
    private bool isGrab;
    private PathCreator? subscribed;

    public void GrabZipp(bool grabbing) => isGrab = grabbing;

    public void Arm() => armed = true;

    protected override void Start()
    {
        chapterController = FindFirst<ChapterController>();
        if (mainPath != null)
        {
            subscribed = mainPath;
            mainPath.pathUpdated.Subscribe(OnPathChanged);
        }
    }

    protected override void OnDestroy() => subscribed?.pathUpdated.Unsubscribe(OnPathChanged);

    public void OnPathChanged()
    {
        if (mainPath != null && mainPath.IsAlive) distanceTravelled = mainPath.path.GetClosestDistanceAlongPath(Node.Position);
    }

    protected override void Update()
    {
        if (!Has(cube, nameof(cube))) return;
        if (!isGrab)
        {
            cube!.Position = Node.Position;
            return;
        }
        if (Vector3.Distance(cube!.Position, Node.Position) >= distance || !Has(mainPath, nameof(mainPath))) return;
        var path = mainPath!.path;
        distanceTravelled = path.GetClosestDistanceAlongPath(cube.Position);
        Node.Position = path.GetPointAtDistance(distanceTravelled, endOfPathInstruction);
        Node.Rotation = path.GetRotationAtDistance(distanceTravelled, endOfPathInstruction);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var tag = other.Node.Tag;
        if (tag == "vial")
        {
            if (!armed) return;
            armed = false;
            chapterController?.NextAudio();
        }
        else if (tag == "cap")
        {
            if (pathChange != null) mainPath = pathChange;
            other.Node.SetActive(false);
            sphere?.SetActive(true);
        }
    }
}
