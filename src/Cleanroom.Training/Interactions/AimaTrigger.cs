using Cleanroom.Platform;
using Cleanroom.Platform.Animation;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Interactions;

/// <summary>The dressing area: the player stepping in starts the dressing animation; the area goes 2 s after the first entry.</summary>
public sealed class AimaTrigger : Behaviour
{
    public SceneNode? CostumeAnim;

    private Animator? animator;

    private bool leaving;

    protected override void Start() => animator = CostumeAnim?.GetComponent<Animator>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || CostumeAnim == null) return;
        CostumeAnim.SetActive(true);
        animator ??= CostumeAnim.GetComponent<Animator>();
        animator?.SetTrigger("WearingCostumeAnimPos");
        if (leaving) return;
        leaving = true;
        Destroy(Node, 2);
    }
}
