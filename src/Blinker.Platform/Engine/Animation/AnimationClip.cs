using System.Numerics;

namespace Blinker.Platform.Engine.Animation;

public enum AnimationWrap { Once, Loop, PingPong }

/// <summary>What a track drives on its target object.</summary>
public enum AnimatedProperty { LocalPosition, LocalEulerAngles, LocalScale, Alpha, Active }

public enum KeyInterpolation { Linear, Smooth }

/// <summary>A value at a time, s. Scalar properties (Alpha, Active) use X; Active is on when X ≥ 0.5.</summary>
public readonly record struct Keyframe(float Time, Vector3 Value)
{
    public Keyframe(float time, float value) : this(time, new Vector3(value, 0, 0)) { }
}

/// <summary>Anything an Alpha track can fade (UI widgets).</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}

/// <summary>One property of one object, keyed over time.</summary>
public sealed class AnimationTrack
{
    /// <summary>Child path relative to the player's object ("" for the object itself, "Body/Needle" for a descendant).</summary>
    public string Path { get; init; } = "";
    public AnimatedProperty Property { get; init; }
    public KeyInterpolation Interpolation { get; init; } = KeyInterpolation.Linear;
    public List<Keyframe> Keys { get; init; } = new();

    public Vector3 Evaluate(float t)
    {
        if (Keys.Count == 0) return Vector3.Zero;
        if (t <= Keys[0].Time) return Keys[0].Value;
        for (int i = 1; i < Keys.Count; i++)
        {
            var b = Keys[i];
            if (t > b.Time) continue;
            var a = Keys[i - 1];
            // Active is a switch: it holds its value until the next key.
            if (Property == AnimatedProperty.Active) return a.Value;
            float span = b.Time - a.Time;
            float u = span <= 1e-6f ? 1f : (t - a.Time) / span;
            if (Interpolation == KeyInterpolation.Smooth) u = u * u * (3f - 2f * u);
            return Vector3.Lerp(a.Value, b.Value, u);
        }
        return Keys[^1].Value;
    }
}

/// <summary>A named set of tracks with a length and a wrap mode, played by <see cref="AnimationPlayer"/>.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name) => Name = name;

    public string Name { get; }
    /// <summary>Length, s; when left 0 it is the time of the last key.</summary>
    public float Length
    {
        get
        {
            if (_length > 0f) return _length;
            // A loop rather than a query: players read the length every frame.
            float last = 0f;
            for (int i = 0; i < Tracks.Count; i++)
            {
                var keys = Tracks[i].Keys;
                float t = keys.Count == 0 ? 0f : keys[^1].Time;
                if (i == 0 || t > last) last = t;
            }
            return last;
        }
        set => _length = value;
    }
    private float _length;
    public AnimationWrap Wrap { get; set; } = AnimationWrap.Once;
    public List<AnimationTrack> Tracks { get; } = new();

    /// <summary>Adds a track; keys are (time, value) pairs in time order.</summary>
    public AnimationClip Add(AnimatedProperty property, string path, KeyInterpolation interpolation, params Keyframe[] keys)
    {
        Tracks.Add(new AnimationTrack { Path = path, Property = property, Interpolation = interpolation, Keys = keys.OrderBy(k => k.Time).ToList() });
        return this;
    }

    /// <summary>Maps a running time onto the clip's own time by its wrap mode.</summary>
    public float WrapTime(float t)
    {
        float len = Length;
        if (len <= 0f) return 0f;
        return Wrap switch
        {
            AnimationWrap.Loop => Mathx.Repeat(t, len),
            AnimationWrap.PingPong => Mathx.PingPong(t, len),
            _ => Mathx.Clamp(t, 0f, len),
        };
    }
}
