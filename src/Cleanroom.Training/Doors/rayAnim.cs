using Cleanroom.Platform;
using Cleanroom.Platform.Animation;

namespace Cleanroom.Doors;

/// <summary>A leaf of a double door: the first opening sets "Idle" (out of the animator's rest), later ones "Open".</summary>
public sealed class rayAnim : Behaviour
{
    private Animator? animator;

    private bool playerIsHere;

    public bool PlayerIsHere => playerIsHere;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        playerIsHere = false;
        if (animator == null) Narration.Partner.Missing(this, nameof(animator), "no Animator on its node");
    }

    public void OpenDoor()
    {
        if (animator == null) return;
        if (animator.GetBool("Idle")) animator.SetBool("Open", true);
        else animator.SetBool("Idle", true);
    }

    public void CloseDoor()
    {
        if (animator == null) return;
        if (animator.GetBool("Idle")) animator.SetBool("Open", false);
    }
}
