using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Animation;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Paths;
using static Blinker.Content.Traffic.TrafficKit;
using PoliceActor = Blinker.Drive.Police.Police;

namespace Blinker.Content.Traffic;

public static partial class TrafficModels
{
    /// <summary>The officer: one of the people in a navy uniform and cap.</summary>
    public static readonly PersonSpec Officer = People[8] with
    {
        Name = "police officer", Top = new Color(0.1f, 0.15f, 0.32f), Bottom = new Color(0.07f, 0.09f, 0.18f), Cap = true,
    };

    /// <summary>A reflective vest, so the uniform reads as police at a glance and at night.</summary>
    private static readonly Color VestYellow = new(0.85f, 1f, 0.15f);

    /// <summary>
    /// The police officer on layer 23 (what the player's vehicle treats as a pedestrian): the jointed figure
    /// "policeman" with a vest, its capsule, a spline path mover and the three clips, driven by <see cref="PoliceActor"/>.
    /// The path (two points, first where the officer stands) is the caller's.
    /// </summary>
    public static PoliceActor Policeman(SplinePath path)
    {
        var root = new SceneObject("police_officer") { Layer = Layers.Pedestrians };
        root.SetActive(false);
        var figure = Figure(root.Transform, Officer, "policeman", seated: false);
        if (figure.Transform.Find("Torso") is { } torso)
        {
            float k = Officer.Height / 1.75f, g = Officer.Girth;
            var vest = Part(torso, "Vest", Box(0.38f * g, 0.42f * k, 0.24f * g), Mat("police vest", VestYellow, VestYellow * 0.25f), new Vector3(0, 0.36f * k, 0));
            vest.SceneObject.Layer = Layers.Pedestrians;
        }
        var anim = root.AddComponent<AnimationPlayer>();
        anim.AddClip(StandStillClip(PoliceActor.IdleClip, "policeman/"));
        anim.AddClip(WalkClip("policeman/", PoliceActor.WalkClip));
        anim.AddClip(CheckingClip(PoliceActor.CheckClip, "policeman/"));
        anim.DefaultClip = PoliceActor.IdleClip;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Height = Officer.Height;
        capsule.Radius = 0.3f;
        capsule.Center = new Vector3(0, Officer.Height / 2f, 0);
        var mover = root.AddComponent<SplinePathMover>();
        mover.speed = WalkSpeed * (Officer.Height / 1.75f);
        mover.SetPath(path);
        var police = root.AddComponent<PoliceActor>();
        police.anim = anim;
        police.policeman = figure;
        police.path_follow = mover;
        police.main_collider = capsule;
        police.last_point = path.Transform.ChildCount > 0 ? path.Transform.GetChild(path.Transform.ChildCount - 1) : null;
        foreach (var rb in figure.GetComponentsInChildren<Rigidbody>(true)) rb.Kind = BodyKind.Kinematic;
        root.SetActive(true);
        return police;
    }

    /// <summary>Standing: arms at the sides, a slow breath.</summary>
    private static AnimationClip StandStillClip(string name, string prefix)
    {
        var clip = new AnimationClip(name) { Wrap = AnimationWrap.Loop };
        clip.Add(AnimatedProperty.LocalEulerAngles, prefix + "ArmL", KeyInterpolation.Smooth,
            new Keyframe(0f, new Vector3(0, 0, -4f)), new Keyframe(1.5f, new Vector3(0, 0, -6f)), new Keyframe(3f, new Vector3(0, 0, -4f)));
        clip.Add(AnimatedProperty.LocalEulerAngles, prefix + "ArmR", KeyInterpolation.Smooth,
            new Keyframe(0f, new Vector3(0, 0, 4f)), new Keyframe(1.5f, new Vector3(0, 0, 6f)), new Keyframe(3f, new Vector3(0, 0, 4f)));
        foreach (var leg in new[] { "LegL", "LegR" })
            clip.Add(AnimatedProperty.LocalEulerAngles, prefix + leg, KeyInterpolation.Linear, new Keyframe(0f, Vector3.Zero), new Keyframe(3f, Vector3.Zero));
        return clip;
    }

    /// <summary>The check at the door: the right hand up writing in a notebook, the left held before it, the head
    /// bowed towards the driver and nodding.</summary>
    private static AnimationClip CheckingClip(string name, string prefix)
    {
        var clip = new AnimationClip(name) { Wrap = AnimationWrap.Loop };
        clip.Add(AnimatedProperty.LocalEulerAngles, prefix + "ArmR", KeyInterpolation.Smooth,
            new Keyframe(0f, new Vector3(-45f, 0, 22f)), new Keyframe(0.6f, new Vector3(-40f, 0, 28f)), new Keyframe(1.2f, new Vector3(-45f, 0, 22f)));
        clip.Add(AnimatedProperty.LocalEulerAngles, prefix + "ArmL", KeyInterpolation.Linear,
            new Keyframe(0f, new Vector3(-38f, 0, -30f)), new Keyframe(1.2f, new Vector3(-38f, 0, -30f)));
        clip.Add(AnimatedProperty.LocalEulerAngles, prefix + "Head", KeyInterpolation.Smooth,
            new Keyframe(0f, new Vector3(12f, 0, 0)), new Keyframe(0.6f, new Vector3(20f, 0, 0)), new Keyframe(1.2f, new Vector3(12f, 0, 0)));
        foreach (var leg in new[] { "LegL", "LegR" })
            clip.Add(AnimatedProperty.LocalEulerAngles, prefix + leg, KeyInterpolation.Linear, new Keyframe(0f, Vector3.Zero), new Keyframe(1.2f, Vector3.Zero));
        return clip;
    }
}
