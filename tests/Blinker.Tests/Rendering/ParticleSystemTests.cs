/*
 * Counts live particles after stepping an engine without a window, to pin down rate, lifetime, cap
 * and presets. Scene objects are built without naming an engine, so each test creates the engine
 * first. Fixture does this for the plain emitter and hands the engine back with it, and the test
 * that asked for it disposes it.
 */
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Particles;

namespace Blinker.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// With no jitter a particle lives exactly its lifetime. The default of 100 s outlasts every
    /// step taken here, so the number alive equals the number emitted unless the cap steps in.
    /// </summary>
    private static (GameEngine engine, ParticleSystem p) Fixture(float rate, float lifetime = 100f, int max = 10000)
    {
        var engine = new GameEngine(new EngineOptions { RethrowHookExceptions = true });
        var p = new SceneObject("emitter").AddComponent<ParticleSystem>();
        p.EmissionRate = rate;
        p.Lifetime = lifetime;
        p.LifetimeJitter = 0f;
        p.MaxParticles = max;
        return (engine, p);
    }

    [Theory]
    [InlineData(10f, 3f)]
    [InlineData(250f, 2f)]
    [InlineData(0.5f, 10f)]
    public void Emits_rate_times_seconds(float rate, float seconds)
    {
        var (engine, p) = Fixture(rate);
        using var _ = engine;
        engine.StepSeconds(seconds);
        // One particle of slack covers a fraction still waiting to be emitted: 0.5 a second for 10
        // s may give 4 to 6.
        Assert.InRange(p.AliveCount, rate * seconds - 1, rate * seconds + 1);
        Assert.True(p.IsPlaying);
    }

    [Fact]
    public void Stop_ends_emission_and_particles_then_die_out()
    {
        var (engine, p) = Fixture(100f, lifetime: 1f);
        using var _ = engine;
        engine.StepSeconds(0.5f);
        int alive = p.AliveCount;
        p.Stop();
        engine.StepSeconds(0.5f);
        Assert.False(p.IsPlaying);
        Assert.True(p.AliveCount <= alive);
        // The youngest particle was 0.5 s old before this step and is about 1.1 s old after it,
        // past its 1 s lifetime.
        engine.StepSeconds(0.6f);
        Assert.Equal(0, p.AliveCount);
    }

    [Fact]
    public void Rate_changes_at_run_time_and_the_cap_holds()
    {
        var (engine, p) = Fixture(0f, max: 50);
        using var _ = engine;
        engine.StepSeconds(1f);
        Assert.Equal(0, p.AliveCount);
        p.EmissionRate = 1000f;
        engine.StepSeconds(1f);
        Assert.Equal(50, p.AliveCount);
        p.Clear();
        p.Emit(7);
        // No step follows Clear, so the rate of 1000 a second adds nothing to the seven.
        Assert.Equal(7, p.AliveCount);
    }

    [Fact]
    public void Presets_simulate_headless_and_rain_falls()
    {
        using var engine = new GameEngine(new EngineOptions { RethrowHookExceptions = true });
        var sky = new SceneObject("sky");
        sky.Transform.Position = new System.Numerics.Vector3(0, 20, 0);
        var rain = ParticlePresets.Rain(sky, rate: 600f);
        var smoke = ParticlePresets.Smoke(new SceneObject("chimney"));
        var snow = ParticlePresets.Snow(new SceneObject("snow"));
        var sparks = ParticlePresets.Sparks(new SceneObject("sparks"));
        engine.StepSeconds(0.5f);
        // Emitted by hand just before the last frame, so that none has time to die before the
        // exact count of 20.
        sparks.Emit(20);
        engine.Step(1);
        Assert.InRange(rain.AliveCount, 309, 311); // 600/s for 0.5 s and one more frame
        Assert.True(smoke.AliveCount > 0 && snow.AliveCount > 0 && sparks.AliveCount == 20);
        Assert.All(rain.Alive.ToArray(), q => Assert.True(q.Position.Y < 20.3f && q.Velocity.Y < -10f));
    }
}
