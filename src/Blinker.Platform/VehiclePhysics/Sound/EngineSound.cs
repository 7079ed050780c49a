using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Audio;

namespace Blinker.Platform.VehiclePhysics.Sound;

/// <summary>
/// The engine's voice, synthesised while it plays: a firing tone at the engine's firing frequency with a few
/// harmonics, and a rough noise that grows with load. Inside the cabin it plays quieter and duller.
/// Needs an <see cref="AudioSource"/> on the same object (added when missing).
/// </summary>
public sealed class EngineSound : Component, IAudioGenerator
{
    /// <summary>Whose rpm and load to follow; the car controller's model on this object when not set.</summary>
    public VehicleDynamics? Dynamics;
    /// <summary>Cylinders; with four strokes the engine fires cylinders/2 times per turn.</summary>
    public int Cylinders = 4;
    /// <summary>Loudness heard outside and from the driver's seat, 0..1.</summary>
    public float ExteriorVolume = 0.8f, InteriorVolume = 0.45f;
    /// <summary>Share of the sound that is load noise at full load, 0..1.</summary>
    public float LoadNoise = 0.35f;
    /// <summary>The listener sits in the cabin.</summary>
    public bool Interior;
    /// <summary>Silent regardless of the engine (a trailer held in place, a menu showroom).</summary>
    public bool Mute;

    private AudioSource? _source;
    private float _rpm, _load, _gain;
    private double _phase;
    private float _lowpass, _noise;
    private ulong _noiseState = 0x9E3779B97F4A7C15UL;

    /// <summary>Firing frequency now, Hz.</summary>
    public float Frequency => _rpm / 60f * MathF.Max(1, Cylinders) * 0.5f;
    /// <summary>Gain now, 0..1.</summary>
    public float Gain => _gain;

    public void SetInterior(bool inside) => Interior = inside;

    protected internal override void Awake()
    {
        _source = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        _source.Generator = this;
    }

    protected internal override void OnCloned(Component original)
    {
        _source = null;
        _phase = 0;
    }

    protected internal override void Start()
    {
        Dynamics ??= GetComponent<CarController>()?.Dynamics;
        if (_source == null) Awake();
        _source!.Generator = this;
    }

    protected internal override void Update()
    {
        var d = Dynamics;
        if (d == null) return;
        bool running = (d.EngineOn || d.Engine.Cranking) && !Mute;
        _rpm = running ? d.Rpm : 0f;
        _load = running ? Mathx.Clamp01(d.EngineLoad) : 0f;
        _gain = running ? (Interior ? InteriorVolume : ExteriorVolume) * (0.55f + 0.45f * _load) : 0f;
    }

    /// <summary>Sets what the voice follows without a dynamics model (tests, the demo).</summary>
    public void Drive(float rpm, float load)
    {
        Dynamics = null;
        _rpm = rpm;
        _load = Mathx.Clamp01(load);
        _gain = Mute ? 0f : (Interior ? InteriorVolume : ExteriorVolume) * (0.55f + 0.45f * _load);
    }

    public void Fill(Span<float> stereo, int sampleRate)
    {
        if (_gain <= 0f || _rpm <= 1f || sampleRate <= 0) return;
        double step = Frequency / sampleRate;
        // Inside, the cabin takes the top off the sound.
        float cut = Interior ? 0.08f : 0.35f;
        float noiseShare = LoadNoise * _load;
        for (int f = 0; f + 1 < stereo.Length; f += 2)
        {
            _phase += step;
            if (_phase >= 1.0) _phase -= 1.0;
            float p = (float)(_phase * 2.0 * Math.PI);
            float tone = 0.6f * MathF.Sin(p) + 0.25f * MathF.Sin(2f * p) + 0.15f * MathF.Sin(3f * p);
            _noiseState ^= _noiseState << 13; _noiseState ^= _noiseState >> 7; _noiseState ^= _noiseState << 17;
            float white = (_noiseState >> 40) * (1f / (1 << 23)) - 1f;
            // Noise pulses with each firing, which is what makes load sound rough rather than hissy.
            _noise = white * (0.5f + 0.5f * MathF.Sin(p));
            float s = tone * (1f - noiseShare) + _noise * noiseShare;
            _lowpass += cut * (s - _lowpass);
            float v = _lowpass * _gain;
            stereo[f] += v;
            stereo[f + 1] += v;
        }
    }
}
