using Blinker.Platform.Engine.Physics;
using Raylib_cs;

namespace Blinker.Platform.Engine.Audio;

/// <summary>
/// A local music file (mp3, ogg, wav) streamed from disk while an audio device is open. Without a device it is a
/// stand-in that knows nothing plays: IsPlaying stays false and it never finishes. It plays once; when it reaches its
/// end <see cref="Finished"/> turns true and <see cref="Ended"/> fires, so a player can go to the next song.
/// </summary>
public sealed class MusicStream : IDisposable
{
    private Music _music;
    private readonly bool _real;
    private bool _wantPlaying, _paused, _heldByListener, _disposed;
    private float _volume = 1f;

    public string Path { get; }
    /// <summary>Keeps playing through <see cref="AudioListener.Pause"/> (music goes on in the pause menu).</summary>
    public bool IgnoreListenerPause { get; set; } = true;
    /// <summary>The stream reached its end since the last Play.</summary>
    public bool Finished { get; private set; }
    public event Action<MusicStream>? Ended;

    private MusicStream(string path, Music music, bool real)
    {
        Path = path;
        _music = music;
        _real = real;
    }

    /// <summary>Opens a file; a missing or unreadable one logs a line and gives a stand-in that plays nothing.</summary>
    public static MusicStream Open(string path)
    {
        var audio = AudioSystem.Current;
        MusicStream m;
        if (!File.Exists(path))
        {
            Log.Warn($"music: no file '{path}'");
            m = new MusicStream(path, default, false);
        }
        else if (AudioSystem.DeviceReady)
        {
            var music = Raylib.LoadMusicStream(path);
            bool ok = Raylib.IsMusicValid(music);
            if (!ok) Log.Warn($"music: cannot play '{path}'");
            else music.Looping = false;
            m = new MusicStream(path, music, ok);
        }
        else m = new MusicStream(path, default, false);
        audio.AddMusic(m);
        return m;
    }

    /// <summary>True while a device is streaming this file.</summary>
    public bool IsReal => _real && !_disposed;
    public bool IsPlaying => IsReal && _wantPlaying && !_paused && Raylib.IsMusicStreamPlaying(_music);
    /// <summary>Duration, s (0 for the stand-in).</summary>
    public float Length => IsReal ? Raylib.GetMusicTimeLength(_music) : 0f;
    /// <summary>Seconds played.</summary>
    public float Position => IsReal ? Raylib.GetMusicTimePlayed(_music) : 0f;
    /// <summary>0..1, times the master volume.</summary>
    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }

    /// <summary>Plays from the beginning.</summary>
    public void Play()
    {
        Finished = false;
        _paused = false;
        if (!IsReal) return;
        Raylib.StopMusicStream(_music);
        Raylib.PlayMusicStream(_music);
        _wantPlaying = true;
    }

    public void Pause()
    {
        if (!_wantPlaying || _paused) return;
        _paused = true;
        if (IsReal) Raylib.PauseMusicStream(_music);
    }

    public void Resume()
    {
        if (!_wantPlaying || !_paused) return;
        _paused = false;
        if (IsReal) Raylib.ResumeMusicStream(_music);
    }

    public void Stop()
    {
        _wantPlaying = _paused = false;
        if (IsReal) Raylib.StopMusicStream(_music);
    }

    /// <summary>Called once a frame by the audio system: refills the stream and notices the end.</summary>
    internal void Update(bool listenerPaused, float master)
    {
        if (!IsReal || !_wantPlaying || _paused) return;
        bool hold = listenerPaused && !IgnoreListenerPause;
        if (hold != _heldByListener)
        {
            _heldByListener = hold;
            if (hold) Raylib.PauseMusicStream(_music); else Raylib.ResumeMusicStream(_music);
        }
        if (hold) return;
        Raylib.SetMusicVolume(_music, _volume * master);
        Raylib.UpdateMusicStream(_music);
        if (!Raylib.IsMusicStreamPlaying(_music))
        {
            _wantPlaying = false;
            Finished = true;
            Ended?.Invoke(this);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        if (_real) Raylib.UnloadMusicStream(_music);
        _disposed = true;
        if (GameEngine.HasCurrent) GameEngine.Current.GetSystem<AudioSystem>()?.RemoveMusic(this);
    }
}
