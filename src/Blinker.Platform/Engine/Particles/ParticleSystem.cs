using System.Numerics;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Platform.Engine.Particles;

public enum ParticleShape { Cone, Box }
public enum ParticleSpace { World, Local }
public enum ParticleRenderMode { Billboard, Stretched }
public enum ParticleBlend { Alpha, Additive }

/// <summary>
/// Emits and moves simple particles in the frame loop (headless too), with cosmetic randomness; the renderer
/// draws them as camera-facing quads in one batch. Rain and snow set <see cref="EmissionRate"/> from the weather.
/// </summary>
public sealed class ParticleSystem : Component
{
    internal struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life, Size;
    }

    private Particle[] _particles = [];
    private int _alive;
    private float _emitCarry;
    private bool _playing;

    /// <summary>Particles per second while playing; may change at any time.</summary>
    public float EmissionRate = 10f;
    public int MaxParticles = 1000;
    /// <summary>Seconds a particle lives, ± <see cref="LifetimeJitter"/> as a fraction.</summary>
    public float Lifetime = 2f;
    public float LifetimeJitter = 0.2f;
    /// <summary>Initial speed, m/s, ± <see cref="StartSpeedJitter"/> as a fraction.</summary>
    public float StartSpeed = 1f;
    public float StartSpeedJitter = 0.2f;
    /// <summary>Direction particles leave in, in the object's axes.</summary>
    public Vector3 Direction = Mathx.Up;
    /// <summary>Half-angle of the cone of directions around <see cref="Direction"/>, degrees.</summary>
    public float Spread = 15f;
    /// <summary>Acceleration in world axes, m/s² (gravity, wind).</summary>
    public Vector3 Gravity = Vector3.Zero;
    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag;
    /// <summary>Quad size, m, at birth and at death.</summary>
    public float StartSize = 0.3f, EndSize = 0.6f;
    /// <summary>Relative size jitter at birth.</summary>
    public float SizeJitter = 0.2f;
    public Color StartColor = Color.White, EndColor = Color.White.WithAlpha(0f);
    public ParticleShape Shape = ParticleShape.Cone;
    /// <summary>Radius of the cone's base where particles start, m.</summary>
    public float ConeRadius;
    /// <summary>Size of the emitting box, m (object axes).</summary>
    public Vector3 BoxSize = Vector3.One;
    public ParticleSpace Space = ParticleSpace.World;
    public ParticleRenderMode RenderMode = ParticleRenderMode.Billboard;
    /// <summary>For stretched particles: length per metre per second of speed, s.</summary>
    public float StretchFactor = 0.04f;
    public ParticleBlend Blend = ParticleBlend.Alpha;
    public bool PlayOnStart = true;

    public bool IsPlaying => _playing;
    public int AliveCount => _alive;
    internal ReadOnlySpan<Particle> Alive => _particles.AsSpan(0, _alive);

    public void Play() => _playing = true;

    /// <summary>Stops emitting; live particles finish unless clear.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _emitCarry = 0f;
        if (clear) Clear();
    }

    public void Clear() => _alive = 0;

    protected internal override void Start()
    {
        if (PlayOnStart) _playing = true;
    }

    protected internal override void OnEnable() => RenderRegistry.Add(RenderRegistry.Current.Particles, this);
    protected internal override void OnDisable() => RenderRegistry.Remove(RenderRegistry.Current.Particles, this);

    protected internal override void OnCloned(Component original)
    {
        _particles = [];
        _alive = 0;
        _emitCarry = 0f;
        _playing = false;
    }

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        Simulate(dt);
        if (_playing && EmissionRate > 0f)
        {
            _emitCarry += EmissionRate * dt;
            int n = (int)_emitCarry;
            _emitCarry -= n;
            if (n > 0) Emit(n);
        }
    }

    private void Simulate(float dt)
    {
        var g = Space == ParticleSpace.Local ? Transform.InverseTransformDirection(Gravity) : Gravity;
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        for (int i = 0; i < _alive; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_alive];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + g * dt) * keep;
            p.Position += p.Velocity * dt;
        }
    }

    /// <summary>Spawns n particles now (sparks on an impact), up to <see cref="MaxParticles"/>.</summary>
    public void Emit(int n)
    {
        int max = Math.Max(0, MaxParticles);
        if (_particles.Length < max) Array.Resize(ref _particles, max);
        var rnd = GameEngine.Current.Cosmetic;
        var dirLocal = Mathx.NormalizedOrZero(Direction);
        if (dirLocal == Vector3.Zero) dirLocal = Mathx.Up;
        var toWorld = Transform.LocalToWorldMatrix;
        var rot = Transform.Rotation;
        for (int k = 0; k < n && _alive < max; k++)
        {
            Vector3 pos;
            if (Shape == ParticleShape.Box)
                pos = new Vector3(rnd.Range(-0.5f, 0.5f) * BoxSize.X, rnd.Range(-0.5f, 0.5f) * BoxSize.Y, rnd.Range(-0.5f, 0.5f) * BoxSize.Z);
            else
            {
                float a = rnd.Range(0f, MathF.Tau), r = ConeRadius * MathF.Sqrt(rnd.Value());
                var (u, v) = Perpendiculars(dirLocal);
                pos = (u * MathF.Cos(a) + v * MathF.Sin(a)) * r;
            }
            var dir = RandomInCone(dirLocal, Spread, rnd);
            float speed = StartSpeed * (1f + rnd.Range(-1f, 1f) * StartSpeedJitter);
            var vel = dir * speed;
            if (Space == ParticleSpace.World)
            {
                pos = Vector3.Transform(pos, toWorld);
                vel = Vector3.Transform(vel, rot);
            }
            _particles[_alive++] = new Particle
            {
                Position = pos,
                Velocity = vel,
                Life = MathF.Max(0.01f, Lifetime * (1f + rnd.Range(-1f, 1f) * LifetimeJitter)),
                Size = 1f + rnd.Range(-1f, 1f) * SizeJitter,
            };
        }
    }

    private static (Vector3 u, Vector3 v) Perpendiculars(Vector3 d)
    {
        var u = Vector3.Normalize(Vector3.Cross(MathF.Abs(d.Y) < 0.99f ? Mathx.Up : Mathx.Right, d));
        return (u, Vector3.Cross(d, u));
    }

    private static Vector3 RandomInCone(Vector3 axis, float halfAngleDeg, SimRandom rnd)
    {
        if (halfAngleDeg <= 0f) return axis;
        // Uniform over the spherical cap.
        float cosMax = MathF.Cos(Math.Clamp(halfAngleDeg, 0f, 180f) * Mathx.Deg2Rad);
        float z = 1f - rnd.Value() * (1f - cosMax);
        float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z)), a = rnd.Range(0f, MathF.Tau);
        var (u, v) = Perpendiculars(axis);
        return axis * z + (u * MathF.Cos(a) + v * MathF.Sin(a)) * s;
    }

    /// <summary>Size and colour of a particle at its age.</summary>
    internal (float size, Color color) Look(in Particle p)
    {
        float t = p.Life > 0f ? p.Age / p.Life : 1f;
        return (Mathx.LerpUnclamped(StartSize, EndSize, t) * p.Size, Color.Lerp(StartColor, EndColor, t));
    }
}
