using System.Numerics;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Traffic;
using Barrier = Blinker.Traffic.Barrier;

namespace Blinker.Replay;

/// <summary>
/// Plays a recording back by posing things, never by simulating: after every other per-frame job it sets the
/// vehicle, its wheels and the actors to the recording's poses at the playback time, blending neighbouring samples.
/// Playback runs on unscaled time, so it plays while the drive's own clock stands still.
/// </summary>
public sealed class ReplayPlayer : Component
{
    public const float MinSpeed = 0.25f, MaxSpeed = 4f;

    public DriveRecording? Recording;
    /// <summary>Posed as the player's vehicle; its wheels as <see cref="Wheels"/>.</summary>
    public Transform? Vehicle;
    public Transform?[] Wheels = [];
    /// <summary>The scene objects the actor ids were recorded from (the live drive's); missing ones are skipped.</summary>
    public IReadOnlyList<SceneObject?> Actors = [];
    /// <summary>The barriers and signals behind actor ids, whose state the playback sets.</summary>
    public Func<int, Component?>? ActorSource;
    public bool Playing = true;
    public bool Loop;
    /// <summary>Playback time, s since the recording began.</summary>
    public float Time { get => (float)_time; private set => _time = value; }
    // Summed in double: a long playback stays on the recorded sample times.
    private double _time;
    public float Speed { get; private set; } = 1f;
    /// <summary>The player's frame at the playback time (blended), for the HUD of the moment.</summary>
    public PlayerFrame Moment { get; private set; }

    private readonly ActorCodec.State _a = new(), _b = new();
    private (int Chunk, int Index) _decoded = (-1, -1);

    public void SetSpeed(float s) => Speed = Math.Clamp(s, MinSpeed, MaxSpeed);

    /// <summary>Moves the playback to t (clamped to the recording) and poses at once.</summary>
    public void Seek(float t)
    {
        if (Recording == null) return;
        Time = Math.Clamp(t, Recording.StartTime, Recording.EndTime);
        Apply();
    }

    protected override void LateUpdate()
    {
        if (Recording == null || Recording.Chunks.Count == 0) return;
        if (Playing)
        {
            double t = _time + (double)Platform.Engine.Time.unscaledDeltaTime * Speed;
            if (t >= Recording.EndTime) { t = Loop ? Recording.StartTime : Recording.EndTime; Playing = Loop; }
            _time = t;
        }
        Apply();
    }

    /// <summary>Advances the playback by dt at its speed (a headless host that steps its own clock calls this).</summary>
    public void Advance(float dt)
    {
        if (Recording == null) return;
        _time = Math.Min(Recording.EndTime, _time + (double)dt * Speed);
        Apply();
    }

    public void Apply()
    {
        var rec = Recording;
        if (rec == null || rec.Chunks.Count == 0) return;
        var (a, b, k) = rec.PlayerAt(Time);
        var m = a;
        m.Time = Time;
        m.Position = Vector3.Lerp(a.Position, b.Position, k);
        m.Rotation = Quaternion.Slerp(a.Rotation, b.Rotation, k);
        m.SpeedKmh = a.SpeedKmh + (b.SpeedKmh - a.SpeedKmh) * k;
        m.Rpm = a.Rpm + (b.Rpm - a.Rpm) * k;
        m.Steer = a.Steer + (b.Steer - a.Steer) * k;
        var (c, i) = rec.SampleAt(Time);
        // Judgements land between samples: the XP of the moment counts those already scored.
        foreach (var mark in rec.Chunks[c].Marks)
            if (mark.Time > a.Time && mark.Time <= Time) m.Xp += mark.Xp;
        Moment = m;
        Vehicle?.SetPositionAndRotation(m.Position, m.Rotation);
        PoseWheels(rec, c, i);
        PoseActors(rec, c, i, k);
    }

    private void PoseWheels(DriveRecording rec, int c, int i)
    {
        int n = rec.Info.WheelCount;
        var poses = rec.Chunks[c].Wheels;
        for (int w = 0; w < Wheels.Length && w < n; w++)
        {
            var t = Wheels[w];
            if (t == null || i * n + w >= poses.Count) continue;
            var p = poses[i * n + w];
            t.LocalPosition = p.LocalPosition;
            t.LocalRotation = p.LocalRotation;
        }
    }

    private void PoseActors(DriveRecording rec, int c, int i, float k)
    {
        if (Actors.Count == 0) return;
        var chunk = rec.Chunks[c];
        int actors = rec.Kinds.Count;
        if (_decoded != (c, i))
        {
            // Forward by one sample within a chunk is one record set; anything else decodes the chunk from its key sample.
            if (_decoded.Chunk == c && _decoded.Index == i - 1)
            {
                _a.CopyFrom(_b);
                var r = new ByteReader(chunk.Actors.AsSpan(0, chunk.ActorBytes));
                SkipTo(ref r, i + 1);
                if (i + 1 < chunk.Count) _b.Apply(ref r);
            }
            else
            {
                ActorCodec.Decode(chunk.Actors, chunk.ActorBytes, i, actors, _a);
                _b.CopyFrom(_a);
                if (i + 1 < chunk.Count)
                {
                    var r = new ByteReader(chunk.Actors.AsSpan(0, chunk.ActorBytes));
                    SkipTo(ref r, i + 1);
                    _b.Apply(ref r);
                }
            }
            _decoded = (c, i);
        }
        for (int id = 0; id < Actors.Count && id < actors; id++)
        {
            var o = Actors[id];
            if (o == null || o.IsDestroyed) continue;
            bool present = _a.Present.Length > id && _a.Present[id];
            if (o.ActiveSelf != present) o.SetActive(present);
            if (!present) continue;
            var pa = _a.Poses[id];
            var pb = _b.Present[id] ? _b.Poses[id] : pa;
            o.Transform.SetPositionAndRotation(Vector3.Lerp(pa.Position, pb.Position, k), Quaternion.Slerp(pa.Rotation, pb.Rotation, k));
            if (rec.Kinds[id] is ActorKind.Signal or ActorKind.Barrier) ApplyState(ActorSource?.Invoke(id), pa.State);
        }
    }

    // Samples are variable-length: reaching sample n means reading the n before it.
    private static void SkipTo(ref ByteReader r, int n)
    {
        for (int s = 0; s < n && !r.AtEnd; s++) ActorCodec.Skip(ref r);
    }

    private static void ApplyState(Component? source, byte state)
    {
        switch (source)
        {
            case SemaforPart s when DriveRecorder.SignalAspect(s) != state:
                DriveRecorder.SetAspect(s, state);
                break;
            case Barrier b when b.anim != null:
                b.anim.Sample(Barrier.ClipOpen, state / 255f);
                break;
        }
    }
}
