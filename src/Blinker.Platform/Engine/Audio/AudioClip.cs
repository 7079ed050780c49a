namespace Blinker.Platform.Engine.Audio;

/// <summary>A sound: PCM samples (float, mono or interleaved stereo) at a sample rate, played by <see cref="AudioSource"/>.</summary>
public sealed class AudioClip
{
    private readonly float _length;

    public required string Name { get; init; }
    /// <summary>Interleaved samples in -1..1; empty for a silent clip that only has a length.</summary>
    public float[] Samples { get; init; } = [];
    /// <summary>1 (mono) or 2 (interleaved stereo).</summary>
    public int Channels { get; init; } = 1;
    /// <summary>Samples per second per channel, Hz.</summary>
    public int SampleRate { get; init; } = 44100;

    /// <summary>Sample frames (one sample per channel).</summary>
    public int Frames => Samples.Length > 0 ? Samples.Length / Channels : (int)(_length * SampleRate);

    /// <summary>Duration, s.</summary>
    public float Length
    {
        get => Samples.Length > 0 ? (float)Frames / SampleRate : _length;
        init => _length = value;
    }

    public static AudioClip FromSamples(string name, float[] samples, int channels = 1, int sampleRate = 44100)
    {
        channels = Math.Clamp(channels, 1, 2);
        if (samples.Length % channels != 0) Array.Resize(ref samples, samples.Length - samples.Length % channels);
        return new AudioClip { Name = name, Samples = samples, Channels = channels, SampleRate = Math.Max(1, sampleRate) };
    }

    /// <summary>
    /// Loads a wav or ogg file: through raylib's decoders while an audio device is open; otherwise wav is decoded here
    /// and ogg becomes a silent clip of the file's length. Returns null (with a log line) for a missing or damaged file.
    /// </summary>
    public static AudioClip? Load(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warn($"audio: no sound file '{path}'");
            return null;
        }
        string name = Path.GetFileNameWithoutExtension(path);
        try
        {
            if (AudioSystem.DeviceReady && RaylibAudio.LoadWave(path, name) is { } clip) return clip;
            var ext = Path.GetExtension(path).ToLowerInvariant();
            var bytes = File.ReadAllBytes(path);
            var decoded = ext switch
            {
                ".wav" => WavDecoder.Decode(name, bytes),
                ".ogg" => OggLength.Read(bytes) is { } len ? new AudioClip { Name = name, Length = len } : null,
                _ => null,
            };
            if (decoded == null) Log.Warn($"audio: cannot read '{path}' (unknown or damaged format)");
            return decoded;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"audio: cannot read '{path}': {e.Message}");
            return null;
        }
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}
