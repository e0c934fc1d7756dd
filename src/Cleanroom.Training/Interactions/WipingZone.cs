using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Audio;
using Cleanroom.Platform.Interaction;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Interactions;

/// <summary>
/// A zone of a surface that the trainee wipes with the cloth: it measures how long the cloth
/// touches it and, once that was long enough, does what its member of the family does.
/// Holds what every wiping detector has: its required time, the clock, the contact flag, the
/// wiping sound on its own node and the scene's chapter sequencer.
/// </summary>
public abstract class WipingZone : Behaviour, ITimedContact
{
    /// <summary>Only the wiping cloth counts.</summary>
    protected const string ClothTag = "Cloth";

    private readonly float _timer;

    protected float _currentTime;

    protected bool _isCollision;

    private AudioSource? WipeSlowly;

    private ChapterController? chapterController;

    private readonly bool withSound;

    /// <summary>Set once this zone has asked for its own removal, so that reports arriving before the removal takes effect change nothing.</summary>
    private bool removing;

    protected WipingZone(float timer, bool withSound)
    {
        _timer = timer;
        this.withSound = withSound;
    }

    /// <summary>Seconds of contact the zone needs.</summary>
    protected virtual float RequiredTime => _timer;

    protected bool Removing => removing;

    /// <summary>How far the wipe in contact has come, for a progress display; negative when nothing wipes it.</summary>
    public float ContactProgress => _isCollision && !removing && RequiredTime > 0 ? Math.Clamp(_currentTime / RequiredTime, 0, 1) : -1;

    protected override void Start()
    {
        chapterController = FindFirst<ChapterController>();
        if (withSound) WipeSlowly = GetComponent<AudioSource>();
    }

    protected static bool IsCloth(Collider other) => other.CompareTag(ClothTag);

    protected void PlayWipingSound() => WipeSlowly?.Play();

    /// <summary>Moves the narration one step on, 0.5 s later; without a sequencer nothing happens.</summary>
    protected void Advance() => chapterController?.NextAudio();

    /// <summary>Destroys a node; if it is this zone or holds it, the zone stops reacting now.</summary>
    protected void Remove(SceneNode? target)
    {
        if (target == null || !target.IsAlive) return;
        if (Node.IsChildOf(target)) removing = true;
        Destroy(target);
    }

    /// <summary>Removes the node that holds this zone and ends the narrated step, once.</summary>
    protected void RemoveParentAndAdvance()
    {
        if (removing) return;
        RemoveParent();
        Advance();
    }

    /// <summary>
    /// Removes the node that holds this zone. A zone placed where it has no parent says so once and
    /// stops reacting as if it had been removed, so that its step ends once, not at every report.
    /// </summary>
    protected void RemoveParent()
    {
        if (Node.Parent is { } parent)
        {
            Remove(parent);
            return;
        }
        if (removing) return;
        removing = true;
        Log.Warning($"{GetType().Name} has no parent to remove; it ends its step without removing anything", Node);
    }
}
