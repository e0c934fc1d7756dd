/*
 * Sprays particles at or away from a cloth collider and checks the hit reports, the stopping
 * point, the lifetime and the layer mask. Spray builds the scene with playOnAwake off, so nothing
 * is emitted until a test calls Play. Probes on both nodes record the reports, and the particles
 * themselves are read from the ParticleSystem after the loop has advanced.
 */
using System.Numerics;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Platform.Tests.Physics;

public class ParticleTests
{
    /// <summary>A spray nozzle at the origin looking along -Z (turned by <paramref name="yaw"/>) and a cloth collider 2 m ahead.</summary>
    private static HeadlessLoop Spray(float yaw, bool trigger, Action<ParticleSystem>? setup = null)
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            s.Node("Cloth").Tagged("ClothCollider").At(0, 0, -2).With<BoxCollider>(b => { b.isTrigger = trigger; b.size = new Vector3(1, 1, 0.1f); }).With<PhysicsProbe>();
            s.Node("Nozzle").Rotated(new Vector3(0, yaw, 0)).With<ParticleSystem>(p =>
            {
                p.playOnAwake = false;
                p.rateOverTime = 30;
                p.startSpeed = 6;
                p.spreadAngle = 5;
                p.startLifetime = 2;
                // The setup runs last so that a test can override the values above, such as
                // setting rateOverTime to 0 for a pure burst.
                setup?.Invoke(p);
            }).With<PhysicsProbe>();
        });
        return loop;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Particles_aimed_at_a_collider_report_to_it_and_to_the_emitter_and_stop_there(bool trigger)
    {
        var loop = Spray(0, trigger);
        var ps = loop.Get<ParticleSystem>("Nozzle");
        ps.Play();
        loop.Advance(1);
        // Stop ends the emission but keeps the live particles; with a 2 s lifetime the ones that
        // hit are still there to inspect below.
        ps.Stop();
        var cloth = loop.Get<PhysicsProbe>("Cloth");
        var nozzle = loop.Get<PhysicsProbe>("Nozzle");
        Assert.NotEmpty(cloth.Journal);
        Assert.All(cloth.Journal, e => Assert.Equal("Particle:Nozzle", e));
        Assert.Equal(cloth.Journal.Count, nozzle.Count("Particle:Cloth"));
        // At most one report per step for the pair, however many particles hit in it.
        Assert.True(cloth.Journal.Count <= 90);
        // The cloth is 0.1 m thick around z = -2, so its near face is at -1.95, where particles
        // must halt whether it is a trigger or solid.
        foreach (var p in ps.Particles)
            if (p.stopped) Assert.Equal(-1.95f, p.position.Z, 2);
        Assert.Contains(ps.Particles.ToArray(), p => p.stopped);
    }

    [Fact]
    public void Particles_aimed_away_report_nothing_and_die_after_their_lifetime()
    {
        var loop = Spray(180, trigger: false);
        var ps = loop.Get<ParticleSystem>("Nozzle");
        ps.Play();
        loop.Advance(1);
        Assert.True(ps.particleCount > 20);
        ps.Stop();
        // The system counts as playing until its last particle dies. The 2.1 s that follow outlast
        // the 2 s lifetime of the youngest one.
        Assert.True(ps.isPlaying);
        loop.Advance(2.1);
        Assert.Empty(loop.Get<PhysicsProbe>("Cloth").Journal);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void A_burst_emits_at_once_and_gravity_bends_the_particles_down()
    {
        var loop = Spray(180, trigger: false, p => { p.burstCount = 12; p.rateOverTime = 0; p.gravityModifier = 1; p.spreadAngle = 0; });
        var ps = loop.Get<ParticleSystem>("Nozzle");
        ps.Play();
        // The burst comes out inside Play, before any step runs.
        Assert.Equal(12, ps.particleCount);
        loop.Advance(0.5);
        var p = ps.Particles[0];
        Assert.Equal(3f, p.position.Z, 1);
        // After 0.5 s at 6 m/s the particle is 3 m along +Z and has dropped 0.5 * 9.81 * 0.25,
        // about 1.23 m. The range leaves room for the error of stepwise integration.
        Assert.InRange(p.position.Y, -1.35f, -1.1f);
    }

    [Fact]
    public void Particles_skip_layers_outside_their_mask()
    {
        // The mask has every bit set but bit 9, the layer the cloth is moved to before Play.
        var loop = Spray(0, trigger: false, p => p.collidesWith = ~(1 << 9));
        loop.Node("Cloth").Layer = 9;
        var ps = loop.Get<ParticleSystem>("Nozzle");
        ps.Play();
        loop.Advance(1);
        Assert.Empty(loop.Get<PhysicsProbe>("Cloth").Journal);
    }
}
