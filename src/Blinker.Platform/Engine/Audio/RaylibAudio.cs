/*
 * Holds one raylib output stream in static state and turns wave files into AudioClip objects. The
 * order of calls is InitDevice, OpenStream, then Push each time StreamWantsData is true, and Close
 * at the end. LoadWave stands apart from the stream and copies what it reads into managed memory.
 */
using Raylib_cs;

namespace Blinker.Platform.Engine.Audio;

/// <summary>The only place audio touches raylib; nothing here is called headless.</summary>
internal static unsafe class RaylibAudio
{
    private static AudioStream _stream;
    private static bool _hasStream;

    public static bool InitDevice()
    {
        if (!Raylib.IsAudioDeviceReady()) Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady();
    }

    public static bool OpenStream(int rate, int blockFrames)
    {
        // raylib applies this default to streams created afterwards, so it has to precede
        // LoadAudioStream.
        Raylib.SetAudioStreamBufferSizeDefault(blockFrames);
        _stream = Raylib.LoadAudioStream((uint)rate, 32, 2);
        _hasStream = Raylib.IsAudioStreamValid(_stream);
        if (_hasStream) Raylib.PlayAudioStream(_stream);
        return _hasStream;
    }

    public static bool StreamWantsData() => _hasStream && Raylib.IsAudioStreamProcessed(_stream);

    public static void Push(float[] interleaved, int frames)
    {
        // Pinning stops the collector from moving the array during the native call. A frame is one
        // left and right pair, so the array must hold at least 2 * frames floats.
        fixed (float* p = interleaved) Raylib.UpdateAudioStream(_stream, p, frames);
    }

    public static void Close()
    {
        if (_hasStream) Raylib.UnloadAudioStream(_stream);
        _hasStream = false;
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }

    public static AudioClip? LoadWave(string path, string name)
    {
        var wave = Raylib.LoadWave(path);
        if (!Raylib.IsWaveValid(wave)) return null;
        try
        {
            int channels = (int)Math.Clamp(wave.Channels, 1u, 2u);
            Raylib.WaveFormat(ref wave, (int)wave.SampleRate, 32, channels);
            float* s = Raylib.LoadWaveSamples(wave);
            // raylib 5.5 keeps the frame count in the field Raylib-cs still calls SampleCount
            var samples = new float[wave.SampleCount * channels];
            // The samples must reach the managed array before the native buffer is released on the
            // next line.
            new ReadOnlySpan<float>(s, samples.Length).CopyTo(samples);
            Raylib.UnloadWaveSamples(s);
            return AudioClip.FromSamples(name, samples, channels, (int)wave.SampleRate);
        }
        finally { Raylib.UnloadWave(wave); }
    }
}
