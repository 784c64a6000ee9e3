/*
 * Checks how a ParticleSystem emits, ages, culls, loops and ends, mostly by stepping the runtime
 * and counting live particles. Make sets up a playing system on an object at x = 2, and Frames
 * advances it in steps of a sixtieth of a second, so the expected counts follow from frames times
 * Dt. Particles come out during an update and not from Play itself, so a test has to run a frame
 * before it counts them.
 */
namespace Nursery.Engine.Tests.Effects;

public sealed class ParticleSystemTests : IDisposable
{
    const float Dt = 1f / 60f;
    /// <summary>
    /// The fixed seed gives the random lifetimes and speeds the same values on each run.
    /// </summary>
    readonly GameRuntime _rt = new(new RuntimeOptions { RethrowExceptions = true, Seed = 7 });
    public void Dispose() => _rt.Dispose();

    void Frames(int n) { for (int i = 0; i < n; i++) _rt.Frame(Dt); }

    ParticleSystem Make(Action<ParticleSystem> setup)
    {
        var go = new GameObject("fx");
        go.transform.position = new Vector3(2, 0, 0);
        var ps = go.AddComponent<ParticleSystem>();   // playOnAwake: plays from the next Update
        // Settings go in before any frame has run, so the first update already uses them.
        setup(ps);
        ps.Play();
        return ps;
    }

    [Fact]
    public void A_burst_emits_its_count_and_every_particle_dies_after_its_lifetime()
    {
        var ps = Make(p =>
        {
            p.burstCount = 25;
            p.startLifetimeMin = 0.5f; p.startLifetimeMax = 1f;
            p.gravityModifier = 1f;
            p.stopAction = ParticleStopAction.Destroy;
        });
        Assert.Equal(0, ps.particleCount);            // comes out in the next Update
        _rt.Frame(Dt);
        Assert.Equal(25, ps.particleCount);
        foreach (ref readonly var p in ps.particles)
            Assert.True(Vector3.Distance(p.position, new Vector3(2, 0, 0)) <= 0.1f + 1e-4f, "born inside the emitter's sphere");
        Frames(29);                                    // 0.5 s: none has reached its lifetime yet
        Assert.Equal(25, ps.particleCount);
        // Starts at the largest float so that any particle replaces it; with no particles left the
        // assertion below would fail rather than pass.
        float minY = float.MaxValue;
        foreach (ref readonly var p in ps.particles) minY = MathF.Min(minY, p.velocity.Y);
        Assert.True(minY < -4f, "gravity pulls them down");
        // That makes 61 frames, about 1.02 s, just over the longest lifetime of 1 s.
        Frames(31);                                    // past the longest lifetime
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        _rt.Frame(Dt);
        // The variable still holds the object; the comparison is true because a destroyed engine
        // object compares equal to null.
        Assert.True(ps == null, "destroyed by its stop action");
    }

    [Theory]
    [InlineData("play")]
    [InlineData("emit")]
    public void A_system_that_played_out_and_sat_idle_runs_again_when_woken(string how)
    {
        var ps = Make(p => { p.burstCount = 5; p.duration = 0.1f; p.startLifetimeMin = p.startLifetimeMax = 0.2f; });
        // Half a second is well past the 0.1 s duration and 0.2 s lifetime, so the system is no
        // longer alive when it is woken.
        Frames(30);                                    // played out, then idle for a while
        Assert.False(ps.IsAlive());
        if (how == "play") ps.Play(); else ps.Emit(5);
        _rt.Frame(Dt);
        Assert.Equal(5, ps.particleCount);
        float age = ps.GetParticle(0).age;
        _rt.Frame(Dt);
        Assert.True(ps.GetParticle(0).age > age, "still aged every frame");
        // 17 frames after waking, about 0.28 s, the new particles have outlived their 0.2 s.
        Frames(15);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Unseen_a_culled_system_makes_no_particles_but_plays_out_as_long_and_seen_it_emits()
    {
        ParticleSystem Culled() => Make(p =>
        {
            p.cullingMode = ParticleCullingMode.EmitWhenSeen;
            p.burstCount = 10;
            p.startLifetimeMin = 0.5f; p.startLifetimeMax = 1f;
            p.stopAction = ParticleStopAction.Disable;
        });
        var unseen = Culled();
        Frames(30);
        Assert.Equal(0, unseen.particleCount);
        Assert.True(unseen.isPlaying, "still playing out what it would have shown");
        // 62 frames in all, about 1.03 s, go past the longest lifetime of 1 s. No particle ever
        // existed, so the stop has to come without one dying.
        Frames(32);
        Assert.False(unseen.gameObject.activeSelf, "stopped when the longest life would have ended");

        var seen = Culled();
        seen.SetVisible(true);
        _rt.Frame(Dt);
        Assert.Equal(10, seen.particleCount);
    }

    [Fact]
    public void An_unseen_loop_rests_until_seen_and_then_goes_on_emitting()
    {
        var loop = Make(p =>
        {
            p.cullingMode = ParticleCullingMode.EmitWhenSeen;
            p.loop = true;
            p.burstCount = 0;
            p.rateOverTime = 30f;
            p.startLifetimeMin = p.startLifetimeMax = 0.5f;
        });
        Frames(3);
        Assert.True(loop._suspended, "nothing to show: out of the Update pass");
        Frames(30);
        // Being suspended does not count as stopped: both flags stay true while the loop rests.
        Assert.True(loop.isPlaying && loop.isEmitting);
        Assert.Equal(0, loop.particleCount);

        loop.SetVisible(true);
        Assert.False(loop._suspended);
        Frames(10);
        Assert.InRange(loop.particleCount, 4, 6);           // 30 a second for a sixth of a second
        loop.SetVisible(false);
        // 40 frames are about 0.67 s, longer than the 0.5 s lifetime, so the last particle is gone
        // and the system can rest again.
        Frames(40);                                         // what it made dies out unseen
        Assert.Equal(0, loop.particleCount);
        Assert.True(loop._suspended);
    }

    [Fact]
    public void Effects_draw_from_their_own_random_sequence()
    {
        float[] Draws(bool withEffects)
        {
            // Both runs get a new runtime with the same seed. If the 50 particles drew from the
            // shared sequence, the second run's five values would come out shifted.
            using var rt = new GameRuntime(new RuntimeOptions { RethrowExceptions = true, Seed = 3 });
            if (withEffects)
            {
                var ps = new GameObject("fx").AddComponent<ParticleSystem>();
                ps.burstCount = 50;
            }
            var draws = new float[5];
            for (int i = 0; i < draws.Length; i++)
            {
                rt.Frame(Dt);
                draws[i] = Random.value;
            }
            return draws;
        }
        Assert.Equal(Draws(false), Draws(true));
    }

    [Fact]
    public void The_buffer_never_grows_past_its_capacity_and_looping_keeps_bursting()
    {
        var ps = Make(p =>
        {
            p.maxParticles = 30;
            p.burstCount = 20;
            p.loop = true;
            p.duration = 0.25f;
            p.startLifetimeMin = p.startLifetimeMax = 2f;
        });
        // One second holds several 0.25 s cycles, and no particle dies because each lives 2 s. The
        // first burst gives 20 and the next finds room for only 10, so the count stops at 30.
        Frames(60);
        Assert.Equal(30, ps.particleCount);
        Assert.True(ps.isPlaying);
        ps.Stop();
        Assert.False(ps.isPlaying);
        Assert.Equal(30, ps.particleCount);           // live ones play out
        ps.Clear();
        Assert.Equal(0, ps.particleCount);

        Assert.Contains(ps, RenderRegistry.Of(_rt).particles);   // listed for the host while enabled
        ps.gameObject.SetActive(false);
        Assert.DoesNotContain(ps, RenderRegistry.Of(_rt).particles);
    }

    [Fact]
    public void Confetti_shoots_up_in_the_palette_and_fades_out()
    {
        var ps = ParticlePresets.SpawnConfetti(new Vector3(0, 1, 0), 40);
        _rt.Frame(Dt);
        Assert.Equal(40, ps.particleCount);
        foreach (ref readonly var p in ps.particles)
        {
            Assert.True(p.velocity.Y > 0f);
            Assert.Contains(p.startColor, ps.colors!);
        }
        Frames(100);
        foreach (ref readonly var p in ps.particles)
            if (p.normalizedAge > 0.9f) Assert.True(p.color.a < 0.3f);
        Frames(100);
        Assert.True(ps == null);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Particles_are_born_where_the_emitter_is_then_and_only_a_following_system_carries_them(bool follow)
    {
        // a still cloud (no speed, no shape) on a moving emitter: one particle each 0.1 s
        var ps = Make(p =>
        {
            p.loop = true; p.burstCount = 0; p.rateOverTime = 10f; p.maxParticles = 50;
            p.startSpeedMin = p.startSpeedMax = 0f; p.shapeRadius = 0f;
            p.startLifetimeMin = p.startLifetimeMax = 5f;
            p.followTransform = follow;
        });
        var t = ps.transform;
        // Holds the emitter's x at each birth, in order. Index i also fits GetParticle(i), because
        // 40 frames are far shorter than the 5 s lifetime and no particle is removed.
        var born = new List<float>();
        for (int f = 0; f < 40; f++)
        {
            // Moved before the frame, so a particle born in that frame must appear at the new x
            // and not the previous one.
            t.position = new Vector3(2 + f, 0, 0);
            int before = ps.particleCount;
            _rt.Frame(Dt);
            if (ps.particleCount > before) born.Add(2 + f);
            Assert.Equal(born.Count, ps.particleCount);
            for (int i = 0; i < born.Count; i++)
                Assert.Equal(follow ? 2 + f : born[i], ps.GetParticle(i).position.X, 3);
        }
        // Without this the test could pass with no particle born; 40 frames at 10 a second should
        // give about six.
        Assert.True(born.Count >= 3);
    }

    [Fact]
    public void Simulating_allocates_nothing_per_frame()
    {
        var ps = Make(p => { p.loop = true; p.rateOverTime = 50f; p.maxParticles = 200; });
        // Warms the system up first, so that one-time allocations fall outside the measured
        // stretch.
        Frames(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls Simulate directly, so the count covers the particle work and not the rest of a
        // runtime frame.
        for (int i = 0; i < 120; i++) ps.Simulate(Dt);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the measured steps had real particles to work on.
        Assert.True(ps.particleCount > 50);
    }
}
