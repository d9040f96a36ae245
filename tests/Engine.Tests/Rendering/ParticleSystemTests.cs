/*
 * Checks particle emission, lifetime, limits, motion and colour by stepping a HeadlessHost and
 * reading the live particles. Each test configures a system through Make, calls Play, advances the
 * simulated time and compares counts or values with what the settings predict.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// Emission over time is switched off before setup runs, so a test gets only what it asks for,
    /// and setup can still turn it back on. The step lets one frame pass before Play is called.
    /// </summary>
    private static ParticleSystem Make(HeadlessHost host, Action<ParticleSystem>? setup = null)
    {
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
        ps.RateOverTime = 0;
        setup?.Invoke(ps);
        host.Step();
        return ps;
    }

    [Fact]
    public void Burst_emits_its_count_on_play_and_particles_die_after_their_lifetime()
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p => { p.Bursts.Add(new ParticleBurst(0, 25)); p.StartLifetime = 0.5f; p.Loop = false; p.Duration = 1; });
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        Assert.Equal(25, ps.ParticleCount);
        host.RunSeconds(0.4);
        Assert.Equal(25, ps.ParticleCount);
        host.RunSeconds(0.2);
        Assert.Equal(0, ps.ParticleCount);
        // This brings the total to 1.1 s, past the duration of 1.
        host.RunSeconds(0.5);
        Assert.False(ps.IsPlaying);   // a finished one-shot effect stops by itself
    }

    [Fact]
    public void Rate_emits_per_second_and_a_later_burst_fires_on_its_time_each_cycle()
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p => { p.RateOverTime = 30; p.StartLifetime = 100; p.Duration = 1; p.Loop = true; p.Bursts.Add(new ParticleBurst(0.5f, 10)); });
        ps.Play();
        host.RunFrames(29);   // 0.483 s
        // 30 per second for 29 frames is 14.5. After 31 frames it is 15.5 plus a burst of 10, and
        // after 91 frames 45.5 plus two bursts, 65.5.
        Assert.InRange(ps.ParticleCount, 13, 15);
        host.RunFrames(2);    // past 0.5 s: the burst
        Assert.InRange(ps.ParticleCount, 24, 26);
        host.RunFrames(60);   // into the second cycle, past its burst
        Assert.InRange(ps.ParticleCount, 64, 66);
    }

    [Fact]
    public void Max_particles_caps_emission_stop_ends_emission_and_clear_empties()
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p => { p.MaxParticles = 40; p.StartLifetime = 100; p.Bursts.Add(new ParticleBurst(0, 100)); p.RateOverTime = 50; });
        ps.Play();
        // The burst asks for 100 but is held to the cap of 40.
        Assert.Equal(40, ps.ParticleCount);
        ps.Clear();
        ps.Stop();
        host.RunSeconds(1);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(1, ps.PlayCount);
    }

    [Fact]
    public void Particles_fly_along_the_objects_forward_axis_and_gravity_pulls_them_down()
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p =>
        {
            p.Transform.EulerAngles = new Vector3(-90, 0, 0);   // forward turned to +y
            p.ShapeAngle = 0; p.StartSpeed = 10; p.StartLifetime = 10; p.Bursts.Add(new ParticleBurst(0, 5)); p.GravityModifier = 1;
        });
        ps.Play();
        host.Step(0.1f);
        foreach (var p in ps.Particles.ToArray())
        {
            // From a start of 10, gravity near 9.8 takes about 1 in 0.1 s, leaving roughly 9.
            Assert.True(p.Velocity.Y is > 8.5f and < 9.5f, $"velocity {p.Velocity}");
            Assert.True(MathF.Abs(p.Velocity.X) < 1e-3f && MathF.Abs(p.Velocity.Z) < 1e-3f);
            Assert.True(p.Position.Y > 0.8f);
        }
    }

    [Fact]
    public void Colour_over_life_fades_and_disabled_systems_do_not_simulate()
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p => { p.StartLifetime = 1; p.Bursts.Add(new ParticleBurst(0, 3)); p.ColorOverLifetimeEnd = Color.Clear; p.Loop = false; });
        ps.Play();
        host.RunSeconds(0.5);
        Assert.InRange(ps.Particles[0].Color.a, 0.45f, 0.55f);
        ps.Enabled = false;
        host.RunSeconds(1);
        // The particles were 0.5 s old with a lifetime of 1, so another simulated second would
        // have removed them.
        Assert.Equal(3, ps.ParticleCount);
        Assert.DoesNotContain(ps, host.World.GetParticleSimulation().Systems);
    }
}
