using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Animation;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Paths;

namespace Blinker.Traffic;

/// <summary>
/// A pedestrian crossing with one pedestrian walking across on a loop. Every frame it re-tags its volumes by
/// where the pedestrian is, so AI cars wait and the player is judged while the pedestrian is on the road. At each
/// end of the walk the pedestrian waits on the kerb before crossing back, which leaves drivers a fair gap.
/// </summary>
public sealed class TrecerePietoni : Component
{
    public AnimationPlayer? anim;
    public SceneObject? human;
    public SplinePathMover? path_script;
    public BoxCollider? trigger_masini;
    public BoxCollider? trigger_om;
    public BoxCollider? traffic_stop_0, traffic_stop_1;
    public Collider? main_human_collider;
    /// <summary>How long the pedestrian waits at either end of the walk, s.</summary>
    public float kerbWait = 6f;

    private float _resumeAt = float.NegativeInfinity;
    private bool _waiting, _hit;
    // The volumes stand still for a whole drive: their world boxes are worked out again only when one moves.
    private readonly WorldBox _carsBox = new(), _stop0Box = new(), _stop1Box = new();

    /// <summary>The pedestrian stands at an end of the walk and steps off again after this many seconds.</summary>
    public float WaitLeft => _waiting ? MathF.Max(0f, _resumeAt - Time.time) : 0f;

    protected override void Start()
    {
        SetRagdoll(false);
        if (trigger_masini != null) trigger_masini.SceneObject.Tag = SceneObject.Untagged;
        anim?.Play();
        if (path_script != null)
        {
            path_script.PointReached += OnPointReached;
            if (!path_script.IsStarted) path_script.StartMove();
        }
    }

    protected override void OnDestroy()
    {
        if (path_script != null) path_script.PointReached -= OnPointReached;
    }

    private void OnPointReached(SplinePathMover mover, int point)
    {
        int last = (mover.path?.PointCount ?? 0) - 1;
        if (_hit || kerbWait <= 0f || point != 0 && point != last) return;
        mover.Pause();
        anim?.Stop();
        _waiting = true;
        Wake();
        _resumeAt = Time.time + kerbWait;
    }

    protected override void Update()
    {
        // Between kerbs (or fallen) there is nothing to do until the walk reaches an end.
        if (!_waiting || _hit) { Rest(); return; }
        if (Time.time < _resumeAt) return;
        _waiting = false;
        path_script?.Resume();
        anim?.Play();
    }

    protected override void LateUpdate()
    {
        if (human == null || human.IsDestroyed) return;
        var p = human.Transform.Position;
        if (trigger_om != null) trigger_om.SceneObject.Tag = _carsBox.Contains(trigger_masini, p) ? VolumeTags.TrecerePietoni : SceneObject.Untagged;
        if (traffic_stop_0 != null) traffic_stop_0.SceneObject.Tag = _stop0Box.Contains(traffic_stop_0, p) ? VolumeTags.TrafficStopTrecere : SceneObject.Untagged;
        if (traffic_stop_1 != null) traffic_stop_1.SceneObject.Tag = _stop1Box.Contains(traffic_stop_1, p) ? VolumeTags.TrafficStopTrecere : SceneObject.Untagged;
    }

    /// <summary>The player's vehicle hit the pedestrian: it falls and stops walking.</summary>
    public void Hit()
    {
        _hit = true;
        _waiting = false;
        if (main_human_collider != null) main_human_collider.Enabled = false;
        SetRagdoll(true);
        path_script?.Pause();
        anim?.Stop();
    }

    /// <summary>Every body under the pedestrian is kinematic exactly when the ragdoll is off.</summary>
    public void SetRagdoll(bool on)
    {
        if (human == null) return;
        foreach (var rb in human.GetComponentsInChildren<Rigidbody>(true))
            rb.Kind = on ? BodyKind.Dynamic : BodyKind.Kinematic;
    }

    /// <summary>
    /// Where along the walk (the crossing's local X) the pedestrian will be in t seconds, if nothing stops it: walking
    /// between the path's two ends at its speed and waiting <see cref="kerbWait"/> at each. A fallen pedestrian stays put.
    /// </summary>
    public float LocalXIn(float t) => Forecast().XIn(t);

    /// <summary>The walk as it stands now, to ask <see cref="WalkForecast.XIn"/> at many times without reading the scene again.</summary>
    public WalkForecast Forecast()
    {
        var root = Transform;
        float x = human != null ? root.InverseTransformPoint(human.Transform.Position).X : 0f;
        var mover = path_script;
        if (_hit || mover is not { IsStarted: true, path: { PointCount: >= 2 } path } || mover.speed <= 0f) return new WalkForecast(x);
        float x0 = root.InverseTransformPoint(path.GetPoint(0)).X, x1 = root.InverseTransformPoint(path.GetPoint(path.PointCount - 1)).X;
        // While waiting the mover's direction already points back across the road.
        float wait = _waiting ? WaitLeft : mover.IsPaused ? float.PositiveInfinity : 0f;
        return new WalkForecast(x, MathF.Min(x0, x1), MathF.Max(x0, x1), mover.Direction * MathF.Sign(x1 - x0), wait, mover.speed, kerbWait);
    }

    /// <summary>A pedestrian's walk to and fro between two ends (local X), from where it is now.</summary>
    public readonly struct WalkForecast
    {
        private readonly float _x, _lo, _hi, _dir, _wait, _speed, _kerbWait;
        private readonly bool _walks;

        /// <summary>One who stays at <paramref name="x"/>.</summary>
        public WalkForecast(float x) { _x = x; _lo = _hi = _dir = _wait = _speed = _kerbWait = 0f; _walks = false; }

        public WalkForecast(float x, float lo, float hi, float dir, float wait, float speed, float kerbWait)
        {
            _x = x; _lo = lo; _hi = hi; _dir = dir; _wait = wait; _speed = speed; _kerbWait = kerbWait; _walks = true;
        }

        /// <summary>Local X in t seconds.</summary>
        public float XIn(float t)
        {
            float x = _x;
            if (!_walks) return x;
            float dir = _dir, wait = _wait;
            for (int leg = 0; leg < 16 && t > 0f; leg++)
            {
                if (wait > 0f)
                {
                    if (t <= wait) return x;
                    t -= wait;
                }
                float end = dir > 0f ? _hi : _lo;
                float walk = MathF.Abs(end - x) / _speed;
                if (t <= walk) return x + dir * _speed * t;
                t -= walk;
                x = end;
                dir = -dir;
                wait = _kerbWait;
            }
            return x;
        }
    }

    /// <summary>Whether the world-axis box around the collider holds p.</summary>
    public static bool Contains(BoxCollider? c, Vector3 p)
    {
        if (c == null) return false;
        Bounds(c, out var min, out var max);
        return Inside(min, max, p);
    }

    private static bool Inside(Vector3 min, Vector3 max, Vector3 p) =>
        p.X >= min.X && p.Y >= min.Y && p.Z >= min.Z && p.X <= max.X && p.Y <= max.Y && p.Z <= max.Z;

    private static void Bounds(BoxCollider c, out Vector3 min, out Vector3 max)
    {
        var m = c.Transform.LocalToWorldMatrix;
        var h = c.Size * 0.5f;
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = c.Center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            var w = Vector3.Transform(corner, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
    }

    /// <summary>One volume's world box, kept while the volume, its transform and its size stay as they were.</summary>
    private sealed class WorldBox
    {
        private BoxCollider? _of;
        private int _version;
        private Vector3 _center, _size, _min, _max;

        public bool Contains(BoxCollider? c, Vector3 p)
        {
            if (c == null) return false;
            if (c != _of || c.Transform.Version != _version || c.Center != _center || c.Size != _size)
            {
                Bounds(c, out _min, out _max);
                _of = c;
                _version = c.Transform.Version;
                _center = c.Center;
                _size = c.Size;
            }
            return Inside(_min, _max, p);
        }
    }
}
