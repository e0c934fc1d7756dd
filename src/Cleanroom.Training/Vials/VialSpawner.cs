using System.Collections;
using System.Numerics;
using Cleanroom.Platform;

namespace Cleanroom.Vials;

/// <summary>
/// The vial source at the head of the line: one vial (with its carrier) every
/// <see cref="repeatTime"/> seconds while it is active. Speeding up shrinks the interval by
/// <see cref="SpeedUpPerSecond"/> each second of game time down to 0.15 s; without it the interval
/// is 0.25 s.
/// </summary>
public sealed class VialSpawner : LinePart
{
    public const float NormalInterval = 0.25f;
    public const float ShortestInterval = 0.15f;

    /// <summary>Seconds taken off the interval per second of speed-up: half a millisecond a frame at 90 frames a second, on any machine.</summary>
    public const float SpeedUpPerSecond = 0.0005f * 90f;

    public SceneNode? vialTemplate;

    public Vector3 spawnPos;

    public float repeatTime = 0.2775f;

    public bool spawn;

    public bool isSpeedUp;

    public void SpeedUp(bool speedUp) => isSpeedUp = speedUp;

    protected override void Update()
    {
        if (isSpeedUp)
        {
            if (repeatTime > ShortestInterval) repeatTime -= SpeedUpPerSecond * Time.DeltaTime;
        }
        else
        {
            repeatTime = NormalInterval;
        }
        if (!spawn)
        {
            StartRoutine(SpawnVial());
            spawn = true;
        }
    }

    // One routine for the whole run of the source, waiting the interval as it stands after each vial.
    private IEnumerator SpawnVial()
    {
        while (true)
        {
            if (Has(vialTemplate, nameof(vialTemplate))) Instantiate(vialTemplate!, spawnPos, Quaternion.Identity);
            yield return Interval();
        }
    }

    // The wait is made again only when the interval has changed, as it does while speeding up.
    private WaitForSeconds? interval;

    private WaitForSeconds Interval()
    {
        if (interval == null || interval.Seconds != repeatTime) interval = new WaitForSeconds(repeatTime);
        return interval;
    }
}
