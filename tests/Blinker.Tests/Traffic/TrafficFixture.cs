using System.Numerics;
using Blinker.Content.World;
using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.State;

namespace Blinker.Tests.Traffic;

/// <summary>A headless engine on exact binary frame times, with helpers to build lamps and volumes.</summary>
internal sealed class TrafficFixture : IDisposable
{
    public const float Dt = 1f / 64f;
    public readonly GameEngine Engine = new(new EngineOptions { Headless = true, RethrowHookExceptions = true });

    public float Now => Time.time;

    public void Frames(int n) => Engine.Step(n, Dt);
    public void Seconds(float s) => Engine.Step((int)MathF.Round(s / Dt), Dt);

    /// <summary>Steps until game time reaches t (to the frame).</summary>
    public void Until(float t)
    {
        while (Time.time + Dt / 2 < t) Engine.Step(1, Dt);
    }

    public static VehicleLight Lamp(string name, Transform? parent = null)
    {
        var o = parent == null ? new SceneObject(name) : new SceneObject(name, parent);
        return o.AddComponent<VehicleLight>();
    }

    public static BoxCollider Volume(string name, Vector3 at, Vector3 size, string tag = SceneObject.Untagged, Transform? parent = null)
    {
        var o = parent == null ? new SceneObject(name) : new SceneObject(name, parent);
        o.Tag = tag;
        // Where the maps keep every volume (the traffic's bodies meet nothing else on the default layer).
        o.Layer = Layers.Volumes;
        o.Transform.Position = at;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = true;
        return c;
    }

    public static MainGameplay Drive(float hour)
    {
        var main = new SceneObject("Main").AddComponent<MainGameplay>();
        main.sky_hour = hour;
        return main;
    }

    public void Dispose()
    {
        Level.multiplayer = 0;
        MainGameplay.paused = false;
        Engine.Dispose();
    }
}
