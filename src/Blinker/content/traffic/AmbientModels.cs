using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Animation;
using Blinker.Platform.Engine.Particles;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Paths;
using Blinker.Traffic;
using static Blinker.Content.Traffic.TrafficKit;

namespace Blinker.Content.Traffic;

/// <summary>
/// The ambient actors' models, each wired to its behaviour: a flock and the perch that launches it, rolling
/// tumbleweed, a swinging sign, breakable fence pieces, a billboard, a beacon mast, a smoker, a cut-out figure,
/// a turning sign and boxes that fall when hit. Each returns an active object at the origin.
/// </summary>
public static class AmbientModels
{
    /// <summary>Birds in one flock.</summary>
    public const int FlockSize = 9;

    /// <summary>A flock template (inactive): birds with two wings each, flying off as a <see cref="BirdFlock"/>.</summary>
    public static SceneObject Flock(int size = FlockSize)
    {
        var root = new SceneObject("Flock");
        root.SetActive(false);
        var body = Mesh("bird body", () => { var b = new MeshBuilder { Name = "bird" }; AddBox(b, Vector3.Zero, new Vector3(0.09f, 0.08f, 0.28f), new Color(0.12f, 0.12f, 0.14f)); return b.Build(); });
        var wing = Mesh("bird wing", () => { var b = new MeshBuilder { Name = "wing" }; AddBox(b, new Vector3(0.16f, 0, 0), new Vector3(0.32f, 0.015f, 0.14f), new Color(0.16f, 0.16f, 0.18f)); return b.Build(); });
        var birds = new List<Transform>();
        for (int i = 0; i < size; i++)
        {
            // A loose V: each bird a little behind and aside the one before.
            float side = i % 2 == 0 ? 1f : -1f;
            var bird = Part(root.Transform, "Bird" + i, body, Painted, new Vector3(side * (i + 1) / 2 * 0.9f, (i % 3) * 0.3f, -(i + 1) / 2 * 0.8f));
            Part(bird.Transform, "WingL", wing, Painted, Vector3.Zero, new Vector3(0, 180f, 0));
            Part(bird.Transform, "WingR", wing, Painted, Vector3.Zero);
            birds.Add(bird.Transform);
        }
        root.AddComponent<BirdFlock>().birds = birds.ToArray();
        return root;
    }

    /// <summary>A perch launching flocks (a tree top over a park, a field's edge).</summary>
    public static BirdsBehaviour Birds(SceneObject flockTemplate)
    {
        var o = new SceneObject("Birds");
        var b = o.AddComponent<BirdsBehaviour>();
        b.birdsPrefab = flockTemplate;
        return b;
    }

    /// <summary>
    /// Tumbleweed balls waiting beside the road, each with a path that crosses it along +z for length metres; a
    /// <see cref="Tumbleweed"/> on host starts them.
    /// </summary>
    public static Tumbleweed Tumbleweeds(SceneObject host, Vector3 start, float yaw, float length, int count = 3)
    {
        var tw = host.GetComponent<Tumbleweed>() ?? host.AddComponent<Tumbleweed>();
        var ball = Mesh("tumbleweed", () =>
        {
            var b = new MeshBuilder { Name = "tumbleweed" };
            var twig = new Color(0.62f, 0.5f, 0.3f);
            for (int i = 0; i < 7; i++)
                b.Add(MeshBuilder.Sphere(1f, 6, 4), Vector3.Zero, Mathx.Euler(i * 27f, i * 53f, i * 31f), new Vector3(0.6f, 0.5f, 0.55f), Shade(twig, 0.8f + i * 0.05f));
            return b.Build();
        });
        var movers = new List<SplinePathMover>();
        var rot = Mathx.Euler(0, yaw, 0);
        for (int i = 0; i < count; i++)
        {
            var pathObj = new SceneObject($"TumbleweedPath{i}", host.Transform);
            var path = pathObj.AddComponent<SplinePath>();
            var along = Vector3.Transform(Vector3.UnitZ, rot);
            var aside = Vector3.Transform(Vector3.UnitX, rot);
            var from = start + aside * (i * 7f - 7f) - along * (i * 4f);
            for (int k = 0; k <= 4; k++)
                path.points.Add(from + along * (length * k / 4f) + aside * MathF.Sin(k * 1.3f + i) * 3f + new Vector3(0, 0.55f, 0));
            var o = new SceneObject("TumbleweedBall" + i, host.Transform);
            o.Transform.Position = path.points[0];
            var spin = Part(o.Transform, "Ball", ball, Painted, Vector3.Zero);
            spin.SceneObject.AddComponent<Rotate>().speed = new Vector3(300f + i * 40f, 0f, 0f);
            var mover = o.AddComponent<SplinePathMover>();
            mover.path = path;
            mover.speed = 5f + i;
            mover.faceTravel = true;
            movers.Add(mover);
        }
        tw.tumbleweeds = movers.ToArray();
        return tw;
    }

    /// <summary>A shop sign hanging from a bracket, swinging.</summary>
    public static SceneObject HangingSign(Color board)
    {
        var root = new SceneObject("HangingSign");
        Part(root.Transform, "Post", Box(0.12f, 3.6f, 0.12f), Mat("ambient post", new Color(0.2f, 0.2f, 0.22f)), new Vector3(0, 1.8f, 0));
        Part(root.Transform, "Arm", Box(1.2f, 0.08f, 0.08f), Mat("ambient post", new Color(0.2f, 0.2f, 0.22f)), new Vector3(0.55f, 3.55f, 0));
        var pivot = Empty(root.Transform, "Pivot", new Vector3(0.7f, 3.5f, 0));
        Part(pivot.Transform, "Board", Box(0.9f, 0.6f, 0.05f), Mat($"ambient board {board}", board), new Vector3(0, -0.4f, 0));
        pivot.AddComponent<Hanging>().hang_angle = 30f;
        return root;
    }

    /// <summary>A length of post-and-rail fence: each rail piece breaks loose under a hard impact.</summary>
    public static SceneObject FenceRun(int pieces, float pieceLength = 2.5f)
    {
        var root = new SceneObject("Fence") { Layer = Layers.StreetObjects };
        var wood = Mat("ambient fence", new Color(0.45f, 0.32f, 0.2f));
        for (int i = 0; i < pieces; i++)
        {
            float z = i * pieceLength;
            Part(root.Transform, "FencePost" + i, Box(0.14f, 1.2f, 0.14f), wood, new Vector3(0, 0.6f, z));
            var piece = new SceneObject("FencePiece" + i, root.Transform) { Layer = Layers.StreetObjects };
            piece.Transform.LocalPosition = new Vector3(0, 0.75f, z + pieceLength / 2f);
            Part(piece.Transform, "RailHigh", Box(0.06f, 0.12f, pieceLength - 0.1f), wood, new Vector3(0, 0.25f, 0));
            Part(piece.Transform, "RailLow", Box(0.06f, 0.12f, pieceLength - 0.1f), wood, new Vector3(0, -0.2f, 0));
            var c = piece.AddComponent<BoxCollider>();
            c.Size = new Vector3(0.1f, 0.7f, pieceLength - 0.1f);
            piece.AddComponent<Fence>();
        }
        return root;
    }

    /// <summary>A billboard on two posts, lit at its top edge by flickering lamps.</summary>
    public static SceneObject Billboard(Color face, Color band)
    {
        var root = new SceneObject("Billboard") { Layer = Layers.StreetObjects };
        var steel = Mat("ambient steel", new Color(0.3f, 0.31f, 0.33f));
        foreach (float x in new[] { -2.2f, 2.2f }) Part(root.Transform, "Post", Box(0.25f, 5f, 0.25f), steel, new Vector3(x, 2.5f, 0));
        Part(root.Transform, "Board", Mesh($"billboard{face}{band}", () =>
        {
            var b = new MeshBuilder { Name = "billboard" };
            AddBox(b, Vector3.Zero, new Vector3(6.4f, 3.2f, 0.2f), face);
            AddBox(b, new Vector3(0, -0.6f, -0.11f), new Vector3(6.0f, 0.7f, 0.02f), band);
            AddBox(b, new Vector3(-1.6f, 0.6f, -0.11f), new Vector3(2.2f, 1.2f, 0.02f), Color.White);
            return b.Build();
        }), Painted, new Vector3(0, 6.2f, 0));
        foreach (float x in new[] { -2f, 2f })
        {
            var lamp = new SceneObject("Lamp", root.Transform) { Layer = Layers.StreetObjects };
            lamp.Transform.LocalPosition = new Vector3(x, 8.1f, -0.8f);
            var l = lamp.AddComponent<Light>();
            l.Type = LightType.Point; l.Range = 8f; l.Color = new Color(1f, 0.95f, 0.85f);
            lamp.AddComponent<LightFlicker>();
        }
        return root;
    }

    /// <summary>A mast with a red beacon blinking at its top (a radio mast, a crane).</summary>
    public static SceneObject BeaconMast(float height)
    {
        var root = new SceneObject("BeaconMast") { Layer = Layers.StreetObjects };
        Part(root.Transform, "Mast", Box(0.3f, height, 0.3f), Mat("ambient mast", new Color(0.75f, 0.75f, 0.78f)), new Vector3(0, height / 2f, 0));
        var halo = Part(root.Transform, "Halo", Ball(0.35f), Mat("ambient beacon", new Color(1f, 0.1f, 0.05f), new Color(1f, 0.1f, 0.05f) * 2f), new Vector3(0, height + 0.2f, 0)).SceneObject;
        root.AddComponent<BlinkLight>().halos = [halo];
        return root;
    }

    /// <summary>A bystander by a doorway lifting a cigarette and breathing out smoke now and then.</summary>
    public static SceneObject Smoker(int person)
    {
        var root = TrafficModels.Person(person);
        root.Name = "Smoker";
        foreach (var c in root.GetComponents<Component>())
            if (c is AI_Human or SplinePathMover) SceneObject.Destroy(c);
        var anim = root.GetComponent<AnimationPlayer>()!;
        var lift = new AnimationClip("smoke") { Wrap = AnimationWrap.Once };
        lift.Add(AnimatedProperty.LocalEulerAngles, "human/ArmR", KeyInterpolation.Smooth,
            new Keyframe(0f, Vector3.Zero), new Keyframe(0.8f, new Vector3(-120f, 0, 20f)), new Keyframe(1.8f, new Vector3(-120f, 0, 20f)), new Keyframe(2.6f, Vector3.Zero));
        anim.AddClip(lift);
        anim.DefaultClip = "smoke";
        var smokeObj = new SceneObject("Smoke", root.Transform);
        smokeObj.Transform.LocalPosition = new Vector3(0, 1.62f, 0.15f);
        var smoke = smokeObj.AddComponent<ParticleSystem>();
        smoke.EmissionRate = 0f;
        smoke.PlayOnStart = false;
        var s = root.AddComponent<SmokingCharacter>();
        s.anim = anim;
        s.smoke = smoke;
        return root;
    }

    /// <summary>A flat cut-out figure (an advertising stand) that always turns to the camera.</summary>
    public static SceneObject CutOut(Color c)
    {
        var root = new SceneObject("CutOut") { Layer = Layers.StreetObjects };
        Part(root.Transform, "Figure", Mesh($"cutout{c}", () =>
        {
            var b = new MeshBuilder { Name = "cut-out" };
            AddBox(b, new Vector3(0, 0.9f, 0), new Vector3(0.6f, 1.2f, 0.03f), c);
            b.Add(MeshBuilder.Sphere(1f, 8, 6), new Vector3(0, 1.7f, 0), Quaternion.Identity, new Vector3(0.2f, 0.22f, 0.03f), Skin);
            AddBox(b, new Vector3(0, 0.15f, 0), new Vector3(0.7f, 0.3f, 0.03f), Color.White);
            return b.Build();
        }), Painted, Vector3.Zero);
        root.AddComponent<lookatcamera>();
        return root;
    }

    /// <summary>A sign turning on its pole (a petrol station's, a pharmacy's).</summary>
    public static SceneObject TurningSign(Color c)
    {
        var root = new SceneObject("TurningSign") { Layer = Layers.StreetObjects };
        Part(root.Transform, "Pole", Box(0.2f, 6f, 0.2f), Mat("ambient steel", new Color(0.3f, 0.31f, 0.33f)), new Vector3(0, 3f, 0));
        var head = Part(root.Transform, "Head", Mesh($"turnsign{c}", () =>
        {
            var b = new MeshBuilder { Name = "turning sign" };
            AddBox(b, Vector3.Zero, new Vector3(1.8f, 1.2f, 0.3f), c);
            AddBox(b, Vector3.Zero, new Vector3(1.5f, 0.4f, 0.34f), Color.White);
            return b.Build();
        }), Painted, new Vector3(0, 6.7f, 0)).SceneObject;
        head.AddComponent<Rotate>().speed = new Vector3(0, 45f, 0);
        return root;
    }

    /// <summary>A stack of crates held in place until the player's vehicle knocks into it.</summary>
    public static SceneObject Crates()
    {
        var root = new SceneObject("Crates") { Layer = Layers.StreetObjects };
        var wood = Mat("ambient crate", new Color(0.6f, 0.45f, 0.25f));
        Vector3[] at = [new(0, 0.3f, 0), new(0.65f, 0.3f, 0.05f), new(0.3f, 0.9f, 0)];
        for (int i = 0; i < at.Length; i++)
        {
            var crate = Part(root.Transform, "Crate" + i, Box(0.6f, 0.6f, 0.6f), wood, at[i]).SceneObject;
            crate.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.6f);
            crate.AddComponent<Rigidbody>().Mass = 15f;
            crate.AddComponent<FallingObject>();
        }
        return root;
    }
}
