using Cleanroom.Platform.Physics;

namespace Cleanroom.Interactions;

/// <summary>
/// A door zone that counts only while a contact lasts: 7 s of cloth contact remove the zone's
/// parent and end the narrated step. Any object leaving ends the count, not only the cloth.
/// </summary>
public sealed class DestroyCube2 : WipingZone
{
    public DestroyCube2() : base(timer: 7f, withSound: true)
    {
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (Removing || !IsCloth(collision.collider)) return;
        _currentTime = 0;
        _isCollision = true;
        Log.Debug("Cube IN", Node);
        PlayWipingSound();
    }

    protected override void OnCollisionExit(Collision collision)
    {
        _isCollision = false;
        Log.Debug("Cube OUT", Node);
    }

    protected override void Update()
    {
        if (!_isCollision || Removing) return;
        _currentTime += Time.DeltaTime;
        if (_currentTime >= RequiredTime) RemoveParentAndAdvance();
    }
}
