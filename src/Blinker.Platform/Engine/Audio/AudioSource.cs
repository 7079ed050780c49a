namespace Blinker.Platform.Engine;

/// <summary>A sound: PCM samples, played by <see cref="AudioSource"/>. (Skeleton.)</summary>
public sealed class AudioClip
{
    public required string Name { get; init; }
    public float Length { get; init; }
}

/// <summary>Plays a clip at its object's position. (Skeleton: API only.)</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public bool Loop;
    public float Volume = 1f;
    public float Pitch = 1f;
    /// <summary>0 plays flat (2D), 1 fully positional.</summary>
    public float SpatialBlend;
    public bool IgnoreListenerPause;
    public bool PlayOnAwake;
    public bool IsPlaying { get; private set; }
    public void Play() => IsPlaying = Clip != null;
    public void Stop() => IsPlaying = false;
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) { }
}
