using System.Collections;
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Interactions;

/// <summary>
/// The wiping detector timed by stay reports: the clock runs every frame and is set back to 0
/// when a cloth contact begins; a stay report of a counting contact that has lasted the required
/// time runs the member's completion. Door and surface zones count collisions, glove zones
/// presence in their trigger volume.
/// </summary>
public abstract class StayTimedWipe : WipingZone
{
    private readonly bool inTrigger;

    protected StayTimedWipe(float timer, bool withSound, bool inTrigger = false) : base(timer, withSound)
    {
        this.inTrigger = inTrigger;
    }

    /// <summary>What the zone does once wiped long enough.</summary>
    protected abstract void Complete();

    /// <summary>A stay report of a contact that no longer counts (it was completed, or began before the cloth was one).</summary>
    protected virtual void NotCounting() { }

    protected override void Update() => _currentTime += Time.DeltaTime;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!inTrigger) Began(collision.collider);
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (!inTrigger) Stayed(collision.collider);
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (!inTrigger) Ended(collision.collider);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (inTrigger) Began(other);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (inTrigger) Stayed(other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (inTrigger) Ended(other);
    }

    private void Began(Collider other)
    {
        if (Removing || !IsCloth(other)) return;
        Log.Debug("Cloth INNN", Node);
        _isCollision = true;
        _currentTime = 0;
        PlayWipingSound();
    }

    private void Stayed(Collider other)
    {
        if (Removing || !IsCloth(other)) return;
        if (_isCollision)
        {
            Log.Debug("Cloth STAYYY", Node);
            if (_currentTime >= RequiredTime) Complete();
        }
        else
        {
            _currentTime = 0;
            NotCounting();
        }
    }

    private void Ended(Collider other)
    {
        if (!IsCloth(other)) return;
        Log.Debug("Cloth OUT", Node);
        _isCollision = false;
    }

    /// <summary>Stops counting, then after 5 s ends the narrated step and removes the zone's parent.</summary>
    protected void RemoveParentLater()
    {
        _isCollision = false;
        StartRoutine(AdvanceAndRemoveParent());
    }

    private IEnumerator AdvanceAndRemoveParent()
    {
        yield return new WaitForSeconds(5f);
        if (Removing) yield break; // another completion's routine already ended the step (a zone without a parent stays)
        Advance();
        RemoveParent();
    }

    /// <summary>Ends the narrated step by removing a given object.</summary>
    protected void RemoveAndAdvance(SceneNode? target)
    {
        Remove(target);
        Advance();
    }
}
