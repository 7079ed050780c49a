using System.Numerics;
using Blinker.Platform.Engine;

namespace Blinker.Traffic;

/// <summary>
/// One flock in flight: its birds climb away from where it was launched, each on its own heading, flapping, and
/// the flock removes itself once out of sight.
/// </summary>
public sealed class BirdFlock : Component
{
    /// <summary>Flight speed, m/s, and climb, m/s.</summary>
    public float speed = 9f, climb = 2.5f;
    /// <summary>How long a flock flies before it is removed, s.</summary>
    public float lifetime = 14f;
    /// <summary>The birds; each child's wings are its first two children.</summary>
    public Transform[] birds = [];

    private float _born;
    private Vector3[] _headings = [];

    protected override void Start()
    {
        _born = Time.time;
        var rnd = GameEngine.Current.Cosmetic;
        _headings = new Vector3[birds.Length];
        for (int i = 0; i < birds.Length; i++)
        {
            float yaw = rnd.Range(-35f, 35f) * MathF.PI / 180f;
            _headings[i] = Vector3.Transform(new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)), Transform.Rotation) * rnd.Range(0.8f, 1.2f);
        }
    }

    protected override void Update()
    {
        float age = Time.time - _born;
        if (age > lifetime) { SceneObject.Destroy(SceneObject); return; }
        float dt = Time.deltaTime;
        for (int i = 0; i < birds.Length; i++)
        {
            var b = birds[i];
            var h = _headings[i];
            b.Position += (h * speed + new Vector3(0f, climb, 0f)) * dt;
            if (h.LengthSquared() > 1e-6f) b.Rotation = Mathx.LookRotation(Vector3.Normalize(h));
            float flap = MathF.Sin(age * 18f + i * 1.7f) * 40f;
            if (b.ChildCount >= 2)
            {
                b.GetChild(0).LocalEulerAngles = new Vector3(0f, 0f, flap);
                b.GetChild(1).LocalEulerAngles = new Vector3(0f, 0f, -flap);
            }
        }
    }
}
