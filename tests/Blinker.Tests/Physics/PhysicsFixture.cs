/*
 * Runs a headless engine for the physics tests and builds the simple objects they need. A test
 * creates the fixture first, places boxes through the helpers, advances time with Steps or
 * Seconds, and disposes the fixture to end the engine. The helpers return what they build and keep
 * no list of it. Listener is a component for logging an object's messages in order of arrival.
 */
using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;

namespace Blinker.Tests.Physics;

/// <summary>A headless engine stepped one 0.035 s physics step per frame, with helpers to place bodies.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public const float StepTime = 0.035f;
    public readonly GameEngine Engine = new(new EngineOptions { Headless = true, RethrowHookExceptions = true });
    /// <summary>
    /// Looked up on every use, so it follows whichever world is current rather than one held from
    /// construction.
    /// </summary>
    public PhysicsWorld World => PhysicsWorld.Current;

    public void Steps(int n) => Engine.Step(n, StepTime);
    public void Seconds(float s) => Engine.StepSeconds(s, StepTime);

    /// <summary>
    /// Adds a collider but no Rigidbody, which is what makes the object static; Box adds the body.
    /// </summary>
    public SceneObject StaticBox(string name, Vector3 position, Vector3 size, string tag = SceneObject.Untagged, int layer = 0)
    {
        var o = new SceneObject(name) { Tag = tag, Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    public Rigidbody Box(string name, Vector3 position, Vector3 size, float mass = 1f, BodyKind kind = BodyKind.Dynamic, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        var rb = o.AddComponent<Rigidbody>();
        rb.Kind = kind;
        rb.Mass = mass;
        return rb;
    }

    public SceneObject Trigger(string name, Vector3 position, Vector3 size, string tag = SceneObject.Untagged)
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = true;
        return o;
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>Writes down every trigger and collision message its object receives, with the other side's tag at that moment.</summary>
internal sealed class Listener : Component
{
    public readonly List<string> Events = new();
    /// <summary>
    /// Filled only on collision enter, so its indexes need not line up with Events, which also
    /// takes exits and triggers.
    /// </summary>
    public readonly List<Collision> Collisions = new();
    protected internal override void OnTriggerEnter(Collider other) => Events.Add($"enter {other.Tag}");
    protected internal override void OnTriggerExit(Collider other) => Events.Add($"exit {other.Tag}");
    protected internal override void OnCollisionEnter(Collision c) { Events.Add($"hit {c.SceneObject.Name}"); Collisions.Add(c); }
    protected internal override void OnCollisionExit(Collision c) => Events.Add($"part {c.SceneObject.Name}");
}
