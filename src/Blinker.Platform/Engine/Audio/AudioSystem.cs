using System.Numerics;

namespace Blinker.Platform.Engine.Audio;

/// <summary>
/// Mixes every playing source in software into one stereo stream. Playback advances by the frame time in
/// EndOfFrame whether or not a device is open, so what plays is the same headless and windowed; with a device
/// the mixed frames queue in a short ring from which the stream is refilled, a few blocks per frame at most
/// (a null output device never says it is full).
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    public const int SampleRate = 44100;
    /// <summary>Frames per stream refill.</summary>
    public const int BlockFrames = 1024;
    /// <summary>Most refills per frame, so an unpaced output device cannot spin the frame.</summary>
    public const int MaxRefillsPerFrame = 4;
    // About 90 ms: enough to ride out a slow frame, short enough that sounds stay on cue.
    private const int RingFrames = 4096;

    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioListener> _listeners = new();
    private readonly List<MusicStream> _music = new();
    private readonly List<AudioSource> _sourcePass = new();
    private readonly List<MusicStream> _musicPass = new();
    private readonly float[] _ring = new float[RingFrames * 2];
    private int _ringRead, _ringCount;
    private float[] _mix = new float[BlockFrames * 2], _scratch = new float[BlockFrames * 2];
    private readonly float[] _block = new float[BlockFrames * 2];
    private double _carry;
    private bool _deviceOpen, _streamOpen;

    /// <summary>The engine's audio system, added on first use.</summary>
    public static AudioSystem Current
    {
        get
        {
            var e = GameEngine.Current;
            return e.GetSystem<AudioSystem>() ?? e.AddSystem(new AudioSystem());
        }
    }

    /// <summary>True while the current engine has an open output device (clips and music then decode through raylib).</summary>
    public static bool DeviceReady => GameEngine.HasCurrent && GameEngine.Current.GetSystem<AudioSystem>() is { _deviceOpen: true };

    public bool IsOpen => _streamOpen;
    public bool ListenerPaused { get; set; }
    public float MasterVolume { get; set; } = 1f;
    /// <summary>The player's own volume, 0..1, on top of the fades that move <see cref="MasterVolume"/>.</summary>
    public float UserVolume { get => _userVolume; set => _userVolume = Math.Clamp(value, 0f, 1f); }
    private float _userVolume = 1f;
    private float Gain => MasterVolume * _userVolume;
    public int SourceCount => _sources.Count;
    /// <summary>Stream refills made in the last frame (figures for benchmarks).</summary>
    public int LastRefills { get; private set; }

    /// <summary>Opens the output device (the windowed host calls this). Headless, or with no device, the game runs silent.</summary>
    public bool Open()
    {
        if (_streamOpen) return true;
        if (Engine.Headless) return false;
        _deviceOpen = RaylibAudio.InitDevice();
        if (_deviceOpen) _streamOpen = RaylibAudio.OpenStream(SampleRate, BlockFrames);
        if (!_streamOpen) Log.WarnOnce("audio-no-device", "audio: no output device; running silent");
        return _streamOpen;
    }

    internal void Register(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void Unregister(AudioSource s) => _sources.Remove(s);
    internal void AddListener(AudioListener l) { _listeners.Remove(l); _listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);
    internal void AddMusic(MusicStream m) { if (!_music.Contains(m)) _music.Add(m); }
    internal void RemoveMusic(MusicStream m) => _music.Remove(m);

    /// <summary>The listener sources are heard from: the one enabled last.</summary>
    public AudioListener? ActiveListener => _listeners.Count > 0 ? _listeners[^1] : null;

    protected internal override void EndOfFrame()
    {
        double want = Engine.Time.UnscaledDeltaTime * (double)SampleRate + _carry;
        int frames = (int)want;
        _carry = want - frames;

        var music = Take(_music, _musicPass);
        try { foreach (var m in music) m.Update(ListenerPaused, Gain); }
        finally { Done(music, _musicPass); }
        if (frames > 0) Mix(frames, _streamOpen);
        if (_streamOpen) Refill();
    }

    /// <summary>Advances every source by this many frames; with render, mixes them and queues the result for the device.</summary>
    internal void Mix(int frames, bool render)
    {
        var pose = Pose();
        for (int start = 0; start < frames; start += BlockFrames)
        {
            int n = Math.Min(BlockFrames, frames - start);
            var block = render ? _mix.AsSpan(0, n * 2) : Span<float>.Empty;
            block.Clear();
            var sources = Take(_sources, _sourcePass);
            try { foreach (var s in sources) s.Mix(block, n, pose, ListenerPaused, Gain, _scratch); }
            finally { Done(sources, _sourcePass); }
            if (render) Enqueue(block);
        }
    }

    /// <summary>Mixes the next frames (interleaved stereo) into a buffer instead of the device, advancing playback: tests and benchmarks read what would be heard.</summary>
    public void MixInto(Span<float> stereo)
    {
        int frames = stereo.Length / 2;
        var pose = Pose();
        if (_mix.Length < frames * 2) { _mix = new float[frames * 2]; _scratch = new float[frames * 2]; }
        stereo.Clear();
        foreach (var s in _sources.ToArray()) s.Mix(stereo, frames, pose, ListenerPaused, Gain, _scratch);
    }

    // A kept copy of a list to walk while the walk may change it, so a frame allocates nothing; a nested walk gets its own.
    private static List<T> Take<T>(List<T> from, List<T> kept)
    {
        if (kept.Count > 0) return new List<T>(from);
        kept.AddRange(from);
        return kept;
    }

    private static void Done<T>(List<T> walked, List<T> kept)
    {
        if (ReferenceEquals(walked, kept)) kept.Clear();
    }

    private ListenerPose Pose()
    {
        var l = ActiveListener;
        return l != null ? new ListenerPose(l.Transform.Position, l.Transform.Right) : new ListenerPose(Vector3.Zero, Vector3.UnitX);
    }

    private void Enqueue(ReadOnlySpan<float> block)
    {
        for (int i = 0; i < block.Length; i += 2)
        {
            if (_ringCount == RingFrames) { _ringRead = (_ringRead + 1) % RingFrames; _ringCount--; }
            int w = (_ringRead + _ringCount) % RingFrames;
            _ring[2 * w] = Math.Clamp(block[i], -1f, 1f);
            _ring[2 * w + 1] = Math.Clamp(block[i + 1], -1f, 1f);
            _ringCount++;
        }
    }

    private void Refill()
    {
        int refills = 0;
        while (refills < MaxRefillsPerFrame && RaylibAudio.StreamWantsData())
        {
            int n = Math.Min(BlockFrames, _ringCount);
            for (int f = 0; f < n; f++)
            {
                int r = (_ringRead + f) % RingFrames;
                _block[2 * f] = _ring[2 * r];
                _block[2 * f + 1] = _ring[2 * r + 1];
            }
            Array.Clear(_block, n * 2, (BlockFrames - n) * 2);
            _ringRead = (_ringRead + n) % RingFrames;
            _ringCount -= n;
            RaylibAudio.Push(_block, BlockFrames);
            refills++;
        }
        LastRefills = refills;
    }

    protected internal override void Shutdown()
    {
        foreach (var m in _music.ToArray()) m.Dispose();
        if (_deviceOpen) RaylibAudio.Close();
        _deviceOpen = _streamOpen = false;
    }
}
