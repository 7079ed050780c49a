/*
 * Each method adds a ParticleSystem to the given object, sets the fields that make up one look and
 * returns it for further tuning. Fields left alone keep the class defaults, among them world space
 * and PlayOnStart, so Rain, Snow and Smoke begin emitting once started while Sparks waits for
 * Emit. Roughly EmissionRate times Lifetime particles are alive at once, and MaxParticles has to
 * stay above that or new ones are skipped.
 */
using System.Numerics;

namespace Blinker.Platform.Engine.Particles;

/// <summary>Ready-made looks. Each adds a configured <see cref="ParticleSystem"/> to an object.</summary>
public static class ParticlePresets
{
    /// <summary>Rain streaks falling from a box above the camera; set EmissionRate from the weather.</summary>
    public static ParticleSystem Rain(SceneObject on, float areaSize = 40f, float rate = 1500f)
    {
        var p = on.AddComponent<ParticleSystem>();
        p.Shape = ParticleShape.Box;
        // The box is centred on the object, so the object itself must be placed above the view.
        p.BoxSize = new Vector3(areaSize, 0.5f, areaSize);
        p.Direction = Mathx.Down;
        p.Spread = 2f;
        p.StartSpeed = 14f;
        p.StartSpeedJitter = 0.1f;
        // With no gravity set, a drop falls about 14 * 1.1 = 15.4 m before it dies, which bounds
        // how high the box can sit.
        p.Lifetime = 1.1f;
        p.LifetimeJitter = 0.15f;
        p.EmissionRate = rate;
        // The default rate keeps about 1500 * 1.1 = 1650 alive; the cap is reached near 3600 per
        // second.
        p.MaxParticles = 4000;
        p.StartSize = p.EndSize = 0.025f;
        p.SizeJitter = 0.2f;
        p.StartColor = new Color(0.75f, 0.8f, 0.9f, 0.45f);
        p.EndColor = new Color(0.75f, 0.8f, 0.9f, 0.35f);
        p.RenderMode = ParticleRenderMode.Stretched;
        // At 14 m/s a streak is 14 * 0.045 = 0.63 m long.
        p.StretchFactor = 0.045f;
        return p;
    }

    /// <summary>Slow drifting flakes from a box above the camera.</summary>
    public static ParticleSystem Snow(SceneObject on, float areaSize = 40f, float rate = 500f)
    {
        var p = on.AddComponent<ParticleSystem>();
        p.Shape = ParticleShape.Box;
        p.BoxSize = new Vector3(areaSize, 0.5f, areaSize);
        p.Direction = Mathx.Down;
        p.Spread = 25f;
        p.StartSpeed = 1.4f;
        p.StartSpeedJitter = 0.3f;
        p.Lifetime = 8f;
        p.EmissionRate = rate;
        p.MaxParticles = 5000;
        // Sideways acceleration only, acting as wind: after 8 s a flake has gained 2.4 m/s along
        // X.
        p.Gravity = new Vector3(0.3f, 0f, 0.1f);
        p.StartSize = p.EndSize = 0.07f;
        p.SizeJitter = 0.4f;
        p.StartColor = new Color(1f, 1f, 1f, 0.9f);
        p.EndColor = new Color(1f, 1f, 1f, 0.7f);
        return p;
    }

    /// <summary>Grey smoke rising and spreading (exhausts, chimneys).</summary>
    public static ParticleSystem Smoke(SceneObject on, float rate = 12f)
    {
        var p = on.AddComponent<ParticleSystem>();
        p.Direction = Mathx.Up;
        p.Spread = 12f;
        p.ConeRadius = 0.15f;
        p.StartSpeed = 0.9f;
        p.Lifetime = 4f;
        p.LifetimeJitter = 0.25f;
        p.EmissionRate = rate;
        p.MaxParticles = 200;
        // The upward part acts as buoyancy and the X part as wind, while Drag keeps both from
        // building up speed freely.
        p.Gravity = new Vector3(0.25f, 0.15f, 0f);
        p.Drag = 0.3f;
        p.StartSize = 0.35f;
        p.EndSize = 2.2f;
        p.StartColor = new Color(0.55f, 0.55f, 0.57f, 0.55f);
        // Ending at zero alpha lets puffs fade out instead of vanishing.
        p.EndColor = new Color(0.75f, 0.75f, 0.77f, 0f);
        return p;
    }

    /// <summary>A short hot burst for impacts: call Emit(n); it does not emit on its own.</summary>
    public static ParticleSystem Sparks(SceneObject on)
    {
        var p = on.AddComponent<ParticleSystem>();
        p.Direction = Mathx.Up;
        p.Spread = 70f;
        p.StartSpeed = 5f;
        p.StartSpeedJitter = 0.5f;
        p.Lifetime = 0.5f;
        p.LifetimeJitter = 0.4f;
        // PlayOnStart still marks the system as playing, but a zero rate makes Update only move
        // existing sparks.
        p.EmissionRate = 0f;
        p.MaxParticles = 300;
        p.Gravity = new Vector3(0, -9.81f, 0);
        p.StartSize = 0.04f;
        p.EndSize = 0.02f;
        p.StartColor = new Color(1f, 0.85f, 0.4f, 1f);
        p.EndColor = new Color(1f, 0.35f, 0.05f, 0f);
        p.RenderMode = ParticleRenderMode.Stretched;
        p.StretchFactor = 0.03f;
        p.Blend = ParticleBlend.Additive;
        return p;
    }
}
