using System.Numerics;
using Blinker.Platform.Engine.Input;

namespace Blinker.Platform.Engine.Animation;

/// <summary>
/// Plays named clips on its object and the children the tracks name. Advances in the per-frame step;
/// with <see cref="UseUnscaledTime"/> it keeps running while the game is paused (UI panels).
/// </summary>
public sealed class AnimationPlayer : Component
{
    private readonly Dictionary<string, AnimationClip> _clips = new();
    private AnimationClip? _current, _previous;
    private float _time, _previousTime, _fade, _fadeLength;
    private bool _playing;

    /// <summary>Played by <see cref="Play()"/> with no name: the first clip added unless set.</summary>
    public string? DefaultClip;
    /// <summary>Playback rate; 1 is normal, negative runs backwards.</summary>
    public float Speed = 1f;
    /// <summary>Advance on real time so a paused game (time scale 0) still animates.</summary>
    public bool UseUnscaledTime;

    public IReadOnlyCollection<AnimationClip> Clips => _clips.Values;
    public bool IsPlaying => _playing;
    public bool IsPlayingClip(string name) => _playing && _current?.Name == name;
    public string? CurrentClip => _current?.Name;
    /// <summary>Seconds into the current clip.</summary>
    public float ClipTime => _time;

    public void AddClip(AnimationClip clip)
    {
        _clips[clip.Name] = clip;
        DefaultClip ??= clip.Name;
    }

    public AnimationClip? GetClip(string name) => _clips.GetValueOrDefault(name);

    public bool Play() => DefaultClip != null && Play(DefaultClip);

    /// <summary>Plays from the start, posing the first frame at once; false (with a log line) when the clip is missing.</summary>
    public bool Play(string name)
    {
        if (!TryClip(name, out var clip)) return false;
        _current = clip;
        _previous = null;
        _time = Speed < 0f ? clip.Length : 0f;
        _playing = true;
        Wake();
        Apply();
        return true;
    }

    /// <summary>Starts name from its beginning and blends from the running pose over seconds.</summary>
    public bool CrossFade(string name, float seconds)
    {
        if (seconds <= 0f || _current == null || !_playing) return Play(name);
        if (!TryClip(name, out var clip)) return false;
        _previous = _current;
        _previousTime = _time;
        _current = clip;
        _time = 0f;
        _fade = 0f;
        _fadeLength = seconds;
        _playing = true;
        Wake();
        Apply();
        return true;
    }

    public void Stop()
    {
        _playing = false;
        _previous = null;
    }

    /// <summary>Poses the clip at a point between its start (0) and end (1) without playing it.</summary>
    public void Sample(string name, float normalizedTime)
    {
        if (!TryClip(name, out var clip)) return;
        ApplyClip(clip, clip.Length * Mathx.Clamp01(normalizedTime), null, 0f, 1f);
    }

    protected internal override void Update()
    {
        // A stopped player poses nothing until it plays again.
        if (!_playing || _current == null) { Rest(); return; }
        float dt = (UseUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * Speed;
        _time += dt;
        if (_previous != null)
        {
            _previousTime += dt;
            _fade += MathF.Abs(dt);
            if (_fade >= _fadeLength) _previous = null;
        }
        bool ended = _current.Wrap == AnimationWrap.Once && (Speed >= 0f ? _time >= _current.Length : _time <= 0f);
        Apply();
        if (ended) { _playing = false; _previous = null; }
    }

    private void Apply()
    {
        if (_current == null) return;
        float w = _previous == null ? 1f : Mathx.Clamp01(_fade / _fadeLength);
        ApplyClip(_current, _current.WrapTime(_time), _previous, _previous?.WrapTime(_previousTime) ?? 0f, w);
    }

    private void ApplyClip(AnimationClip clip, float t, AnimationClip? from, float fromT, float weight)
    {
        foreach (var track in clip.Tracks)
        {
            var target = track.Path.Length == 0 ? Transform : Transform.Find(track.Path);
            if (target == null)
            {
                Log.WarnOnce($"anim:{Name}:{clip.Name}:{track.Path}", $"animation '{clip.Name}' on '{Name}': no child '{track.Path}'");
                continue;
            }
            var v = track.Evaluate(t);
            if (from != null && weight < 1f && track.Property != AnimatedProperty.Active)
            {
                var other = Matching(from, track);
                if (other != null) v = Vector3.Lerp(other.Evaluate(fromT), v, weight);
            }
            Set(target, track.Property, v, clip.Name);
        }
    }

    // A loop, not a query with a closure: a blend runs this for every track every frame.
    private static AnimationTrack? Matching(AnimationClip clip, AnimationTrack track)
    {
        foreach (var o in clip.Tracks)
            if (o.Path == track.Path && o.Property == track.Property) return o;
        return null;
    }

    private void Set(Transform target, AnimatedProperty property, Vector3 v, string clipName)
    {
        switch (property)
        {
            case AnimatedProperty.LocalPosition: target.LocalPosition = v; break;
            case AnimatedProperty.LocalEulerAngles: target.LocalEulerAngles = v; break;
            case AnimatedProperty.LocalScale: target.LocalScale = v; break;
            case AnimatedProperty.Active: target.SceneObject.SetActive(v.X >= 0.5f); break;
            case AnimatedProperty.Alpha:
                var a = target.SceneObject.GetComponent<IAlphaTarget>();
                if (a != null) a.Alpha = Mathx.Clamp01(v.X);
                else Log.WarnOnce($"anim-alpha:{target.Name}:{clipName}", $"animation '{clipName}': '{target.Name}' has nothing to fade");
                break;
        }
    }

    private bool TryClip(string name, out AnimationClip clip)
    {
        if (_clips.TryGetValue(name, out clip!)) return true;
        Log.WarnOnce($"anim-missing:{Name}:{name}", $"animation player on '{Name}' has no clip '{name}'");
        return false;
    }

    protected internal override void OnCloned(Component original)
    {
        // Clips are shared data; playback state is per copy.
        var src = (AnimationPlayer)original;
        foreach (var kv in src._clips) _clips[kv.Key] = kv.Value;
        _playing = false;
        _current = _previous = null;
    }
}
