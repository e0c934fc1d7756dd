using Cleanroom.Platform;
using Cleanroom.Platform.Animation;

namespace Cleanroom.Vials;

/// <summary>
/// The line switch. While <see cref="start"/> is set the vial source is active and the carriers'
/// animators run; otherwise the source is off and every carrier stands. Carrier animators are
/// found every frame among the vials and the phase-2 placeholders, and dropped when destroyed.
/// </summary>
public sealed class AnimationObjectsController : LinePart
{
    public SceneNode? vialManager;

    public bool start;

    public List<Animator> vialAnimator = new();

    // Mirrors the list, so that a new carrier is found without a walk through the whole list.
    private readonly HashSet<Animator> listed = new();

    // The scan runs every frame; its list is kept so that it allocates nothing.
    private readonly List<SceneNode> scan = new();

    public void buttonPress() => start = true;

    public void buttonNotPress() => start = false;

    protected override void Start()
    {
        if (Has(vialManager, nameof(vialManager))) vialManager!.SetActive(false);
    }

    protected override void Update()
    {
        scan.Clear();
        Engine.CollectWithTag("vial", scan);
        foreach (var vial in scan)
        {
            if (vial.GetComponentInParent<VialParentDestroy>() == null) continue;
            var animator = vial.GetComponentInParent<Animator>();
            if (animator != null && listed.Add(animator)) vialAnimator.Add(animator);
        }
        scan.Clear();
        Engine.CollectWithTag("vial-phase2-placeholder", scan);
        foreach (var placeholder in scan)
        {
            var animator = placeholder.GetComponent<Animator>();
            if (animator != null && listed.Add(animator)) vialAnimator.Add(animator);
        }

        for (var i = vialAnimator.Count - 1; i >= 0; i--)
        {
            var animator = vialAnimator[i];
            if (animator != null && animator.IsAlive) continue;
            vialAnimator.RemoveAt(i);
            if (animator != null) listed.Remove(animator);
        }

        if (Has(vialManager, nameof(vialManager)))
        {
            if (start) vialManager!.SetActive(true);
            else
            {
                var spawner = vialManager!.GetComponentInChildren<VialSpawner>(includeInactive: true);
                if (spawner != null) spawner.spawn = false;
                vialManager.SetActive(false);
            }
        }

        foreach (var animator in vialAnimator) animator.enabled = start;
        scan.Clear();
    }
}
