using Blinker.Platform.Engine.Physics;

namespace Blinker.Platform.Engine.Audio;

/// <summary>The ears of the scene (the camera carries it): positional sources are heard from here.</summary>
public sealed class AudioListener : Component
{
    /// <summary>Holds every source except those with <see cref="AudioSource.IgnoreListenerPause"/>.</summary>
    public static bool Pause
    {
        get => AudioSystem.Current.ListenerPaused;
        set => AudioSystem.Current.ListenerPaused = value;
    }

    /// <summary>Master volume, 0..1.</summary>
    public static float Volume
    {
        get => AudioSystem.Current.MasterVolume;
        set => AudioSystem.Current.MasterVolume = Math.Clamp(value, 0f, 1f);
    }

    protected internal override void OnEnable() => AudioSystem.Current.AddListener(this);
    protected internal override void OnDisable() => AudioSystem.Current.RemoveListener(this);
}
