using Cleanroom.Platform;
using Cleanroom.Platform.Audio;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Player;

/// <summary>A demonstration gun: each shot plays its sound and sends a projectile out of the muzzle, gone after 5 s.</summary>
public sealed class FireBullet : Behaviour
{
    public const float BulletLifetime = 5f;

    public float speed = 50f;

    public SceneNode? bulletObj;

    public SceneNode? frontOfGun;

    /// <summary>Raised after every shot.</summary>
    public static event Action? GunFired;

    public void Fire()
    {
        GetComponent<AudioSource>()?.Play();
        if (bulletObj == null || !bulletObj.IsAlive || frontOfGun == null || !frontOfGun.IsAlive) return;
        var bullet = Instantiate(bulletObj, frontOfGun.Position, frontOfGun.Rotation);
        var body = bullet.GetComponent<Rigidbody>();
        if (body != null) body.velocity = frontOfGun.Forward * speed;
        Destroy(bullet, BulletLifetime);
        GunFired?.Invoke();
    }
}
