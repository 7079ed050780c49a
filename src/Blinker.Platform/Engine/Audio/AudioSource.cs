using System.Numerics;
using Blinker.Platform.Engine.Physics;

namespace Blinker.Platform.Engine.Audio;

/// <summary>Fills a block of interleaved stereo samples at the mixer's rate: sounds made while they play (engine noise).</summary>
public interface IAudioGenerator
{
    void Fill(Span<float> stereo, int sampleRate);
}

/// <summary>
/// Plays a clip at its object's position. Playback advances with the frame time even without a device, so a
/// non-looping clip stops after its length headless too. Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public bool Loop;
    /// <summary>0..1.</summary>
    public float Volume = 1f;
    /// <summary>Playback rate: 2 plays an octave up in half the time.</summary>
    public float Pitch = 1f;
    /// <summary>0 plays flat (2D), 1 fully positional.</summary>
    public float SpatialBlend;
    /// <summary>Within this distance the positional part plays at full volume, m.</summary>
    public float MinDistance = 1f;
    /// <summary>At and beyond this distance the positional part is silent, m.</summary>
    public float MaxDistance = 500f;
    /// <summary>Keeps playing while <see cref="AudioListener.Pause"/> holds the rest (music in the pause menu).</summary>
    public bool IgnoreListenerPause;
    /// <summary>Starts the clip when the source becomes enabled.</summary>
    public bool PlayOnAwake;
    /// <summary>A procedural voice mixed in while the source is enabled (and not held by a listener pause).</summary>
    public IAudioGenerator? Generator;

    private List<Voice> _shots = new();
    private AudioClip? _clip;
    private double _pos;
    private bool _playing, _paused;
    private float _lastL = -1f, _lastR;

    private sealed class Voice(AudioClip clip, float scale)
    {
        public readonly AudioClip Clip = clip;
        public readonly float Scale = scale;
        public double Pos;
    }

    /// <summary>The clip is playing (a paused source is not; a listener pause keeps it playing but held).</summary>
    public bool IsPlaying => _playing && !_paused;

    /// <summary>Seconds into the playing clip.</summary>
    public float Time
    {
        get => _clip == null ? 0f : (float)(_pos / _clip.SampleRate);
        set
        {
            var c = _clip ?? Clip;
            if (c != null) _pos = Math.Clamp(value, 0f, c.Length) * (double)c.SampleRate;
        }
    }

    /// <summary>Starts <see cref="Clip"/> from the beginning.</summary>
    public void Play()
    {
        if (Clip == null || !IsActiveAndEnabled) return;
        _clip = Clip;
        _pos = 0;
        _playing = true;
        _paused = false;
    }

    public void Stop()
    {
        _playing = _paused = false;
        _pos = 0;
        _shots.Clear();
    }

    public void Pause() { if (_playing) _paused = true; }
    public void UnPause() => _paused = false;

    /// <summary>Plays a clip once over whatever the source plays, with the source's settings.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        _shots.Add(new Voice(clip, volumeScale));
    }

    protected internal override void OnEnable()
    {
        AudioSystem.Current.Register(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        AudioSystem.Current.Unregister(this);
    }

    protected internal override void OnCloned(Component original)
    {
        _shots = new();
        _clip = null;
        _pos = 0;
        _playing = _paused = false;
        _lastL = -1f;
    }

    /// <summary>
    /// Advances playback by this many output frames and, when out is not empty, adds the sound into it
    /// (interleaved stereo). Gains ramp from the last block's to spare clicks.
    /// </summary>
    internal void Mix(Span<float> output, int frames, in ListenerPose listener, bool listenerPaused, float master, Span<float> scratch)
    {
        if (listenerPaused && !IgnoreListenerPause) return;
        bool render = !output.IsEmpty;
        float l = 0f, r = 0f;
        if (render)
        {
            var (gl, gr) = AudioSpatial.Gains(Transform.Position, listener.Position, listener.Right, SpatialBlend, MinDistance, MaxDistance);
            float v = Math.Clamp(Volume, 0f, 1f) * master;
            l = gl * v;
            r = gr * v;
            if (_lastL < 0f) { _lastL = l; _lastR = r; }
        }
        float pitch = MathF.Max(0f, Pitch);

        if (_playing && !_paused && _clip != null)
        {
            bool done = Render(output, frames, _clip, ref _pos, pitch, Loop, 1f, l, r);
            if (done) { _playing = false; _pos = 0; }
        }
        for (int i = _shots.Count - 1; i >= 0; i--)
        {
            var s = _shots[i];
            if (Render(output, frames, s.Clip, ref s.Pos, pitch, false, s.Scale, l, r)) _shots.RemoveAt(i);
        }
        if (render && Generator != null && scratch.Length >= frames * 2)
        {
            var block = scratch[..(frames * 2)];
            block.Clear();
            Generator.Fill(block, AudioSystem.SampleRate);
            for (int f = 0; f < frames; f++)
            {
                float t = (float)f / frames;
                output[2 * f] += block[2 * f] * (_lastL + (l - _lastL) * t);
                output[2 * f + 1] += block[2 * f + 1] * (_lastR + (r - _lastR) * t);
            }
        }
        if (render) { _lastL = l; _lastR = r; }
    }

    // Returns true when a non-looping clip ran out.
    private bool Render(Span<float> output, int frames, AudioClip clip, ref double pos, float pitch, bool loop, float scale, float l, float r)
    {
        int total = clip.Frames;
        if (total <= 0) return true;
        double step = clip.SampleRate / (double)AudioSystem.SampleRate * pitch;
        if (output.IsEmpty || clip.Samples.Length == 0)
        {
            pos += step * frames;
            if (pos < total) return false;
            if (!loop) return true;
            pos %= total;
            return false;
        }
        var s = clip.Samples;
        int ch = clip.Channels;
        float l0 = _lastL * scale, r0 = _lastR * scale, dl = (l * scale - l0) / frames, dr = (r * scale - r0) / frames;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= total)
            {
                if (!loop) return true;
                pos %= total;
            }
            int i = (int)pos;
            float frac = (float)(pos - i);
            int j = i + 1 < total ? i + 1 : (loop ? 0 : i);
            float a, b;
            if (ch == 1) { a = s[i] + (s[j] - s[i]) * frac; b = a; }
            else
            {
                a = s[2 * i] + (s[2 * j] - s[2 * i]) * frac;
                b = s[2 * i + 1] + (s[2 * j + 1] - s[2 * i + 1]) * frac;
            }
            output[2 * f] += a * (l0 + dl * f);
            output[2 * f + 1] += b * (r0 + dr * f);
            pos += step;
        }
        if (pos >= total && !loop) return true;
        if (loop && pos >= total) pos %= total;
        return false;
    }
}

/// <summary>Where the listener stands and which way its right ear points.</summary>
internal readonly record struct ListenerPose(Vector3 Position, Vector3 Right);
