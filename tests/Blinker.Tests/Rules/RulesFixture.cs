using System.Numerics;
using Blinker.Content.World;
using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Menu;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Prefs;
using Blinker.Platform.Ui;
using Blinker.State;

namespace Blinker.Tests.Rules;

/// <summary>
/// A drive in miniature: the monitor on "Main", a popup queue that keeps every message, and the rig car
/// floating without gravity at the origin heading +Z. Volumes and obstacles are placed ahead of it and the
/// car is driven into them by holding its body's velocity.
/// </summary>
internal sealed class RulesFixture : IDisposable
{
    public const float Dt = 1f / 64f;
    public readonly GameEngine Engine = new(new EngineOptions { Headless = true, RethrowHookExceptions = true });
    public readonly MainGameplay Main;
    public readonly Popup Popup;
    public readonly Vehicle Vehicle;
    public readonly Rigidbody Body;
    private readonly PrefStore _saved = PrefStore.Current;

    public RulesFixture(int category = 0, bool mph = false, int freeride = 0, int multiplayer = 0)
    {
        PrefStore.Current = new PrefStore();
        Localization.Reset();
        Level.SetSpeed(mph ? 1 : 0);
        Level.freeride = freeride;
        Level.multiplayer = multiplayer;
        MainGameplay.paused = false;
        Main = new SceneObject("Main").AddComponent<MainGameplay>();
        Main.curr_speed_limit = mph ? 30 : 50;
        Popup = new SceneObject("popup").AddComponent<Popup>();
        // Never due: every message stays queued where the test can read it.
        Popup.last_update_execute = float.PositiveInfinity;
        Vehicle = EquipmentRig.Build(Vector3.Zero, category, gravity: false);
        Vehicle.main = Main;
        Main.vehicle = Vehicle;
        Body = Vehicle.GetComponent<Rigidbody>()!;
        Engine.Step(1, Dt);
    }

    public float Now => Time.time;

    public List<PopupText> Messages => Popup.popups_stack.ToList();
    public PopupText? Last => Popup.popups_stack.LastOrDefault();

    /// <summary>A trigger volume across the road at z (the car's box is 4.2 m long, centred on its origin).</summary>
    public static BoxCollider Volume(string tag, float z, float depth = 2f, Transform? parent = null)
    {
        var o = parent == null ? new SceneObject(tag) : new SceneObject(tag, parent);
        o.Tag = tag;
        o.Transform.Position = new Vector3(0, 1f, z);
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(8f, 3f, depth);
        c.IsTrigger = true;
        return c;
    }

    /// <summary>A solid static block ahead of the car.</summary>
    public static BoxCollider Block(string name, float z, int layer = 0, string tag = SceneObject.Untagged, float x = 0f, float width = 4f)
    {
        var o = new SceneObject(name) { Layer = layer, Tag = tag };
        o.Transform.Position = new Vector3(x, 1f, z);
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(width, 2f, 1f);
        return c;
    }

    /// <summary>Holds the car at a speed along +Z (or -Z) for a while.</summary>
    public void Drive(float kmh, float seconds, float vz = 1f) => Drive(kmh, seconds, new Vector3(0, 0, vz));

    /// <summary>Holds the car at a speed along a direction for a while.</summary>
    public void Drive(float kmh, float seconds, Vector3 direction)
    {
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            Body.Velocity = Vector3.Normalize(direction) * (kmh / 3.6f);
            Body.AngularVelocity = Vector3.Zero;
            Engine.Step(1, Dt);
        }
    }

    public void Wait(float seconds)
    {
        Body.Velocity = Vector3.Zero;
        Engine.Step((int)MathF.Round(seconds / Dt), Dt);
    }

    /// <summary>Moves the car (stopped) to z without crossing anything on the way.</summary>
    public void Place(float z)
    {
        Body.Velocity = Vector3.Zero;
        Vehicle.Transform.Position = new Vector3(0, 0, z);
        Engine.Step(1, Dt);
    }

    public void Dispose()
    {
        Level.freeride = 0;
        Level.multiplayer = 0;
        MainGameplay.paused = false;
        Engine.Dispose();
        PrefStore.Current = _saved;
        Localization.Reset();
    }
}

/// <summary>Stands in for the drive loop's per-frame checks.</summary>
internal sealed class LoopChecks : Component
{
    public MainGameplay? main;
    public bool exam;

    protected internal override void LateUpdate()
    {
        main?.FailureChecks(exam);
        main?.SpeedLimitCheck();
    }
}
