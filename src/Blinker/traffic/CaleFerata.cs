using System.Numerics;
using Blinker.Drive;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Audio;
using Blinker.Platform.Engine.Physics;
using Blinker.State;

namespace Blinker.Traffic;

/// <summary>
/// A railway level crossing. The player's first approach closes the barriers, rings the bell, flashes the lamps
/// and sends the train across; the train reaching the crossing's own trigger reopens the road, and the train
/// leaving it ends the show. It runs once per drive.
/// </summary>
public sealed class CaleFerata : Component
{
    /// <summary>Train speed, m/s, on a crossing with and without barriers.</summary>
    public const float TrainSpeed = 10f, SimpleTrainSpeed = 25f;

    /// <summary>No barriers, bell, lamps or stop volumes; the train runs faster.</summary>
    public bool simple;
    public AudioSource? bell, train_sound;
    public Collider? dont_cross0, dont_cross1;
    public Barrier? bariera0, bariera1;
    public SceneObject? train;
    public bool already_done;
    public SceneObject? target_train_pos;
    public SceneObject? halo_0, halo_1;
    public float last_update;
    public bool train_go;
    public bool traffic_go = true;

    protected override void Start()
    {
        if (simple) return;
        bariera0?.Open();
        bariera1?.Open();
        SetLamps(false);
    }

    /// <summary>Starts the crossing, the first time in a drive only; never in a multiplayer drive.</summary>
    public void Initiate()
    {
        if (already_done || Level.multiplayer == 1) return;
        already_done = true;
        if (!simple)
        {
            bariera0?.Close();
            bariera1?.Close();
            SetTag(VolumeTags.CaleFerataStop);
            traffic_go = false;
            bell?.Play();
        }
        train_go = true;
        train_sound?.Play();
    }

    protected override void LateUpdate()
    {
        if (MainGameplay.paused || !train_go) return;
        if (!simple)
        {
            float t = Time.time - last_update;
            if (t > 1f) { SetLamps(false); last_update = Time.time; }
            else SetLamps(t > 0.5f);
        }
        if (train == null || train.IsDestroyed || target_train_pos == null) return;
        float step = (simple ? SimpleTrainSpeed : TrainSpeed) * Time.deltaTime;
        var body = train.GetComponent<Rigidbody>();
        var from = body?.Position ?? train.Transform.Position;
        var to = MoveTowards(from, target_train_pos.Transform.Position, step);
        if (body != null) body.Position = to;
        else train.Transform.Position = to;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != VolumeTags.Train) return;
        traffic_go = true;
        if (simple) return;
        bariera0?.Open();
        bariera1?.Open();
        SetTag(SceneObject.Untagged);
        bell?.Stop();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Tag != VolumeTags.Train) return;
        train_go = false;
        train_sound?.Stop();
        if (train != null) SceneObject.Destroy(train);
    }

    private void SetTag(string tag)
    {
        if (dont_cross0 != null) dont_cross0.SceneObject.Tag = tag;
        if (dont_cross1 != null) dont_cross1.SceneObject.Tag = tag;
    }

    private void SetLamps(bool on)
    {
        halo_0?.SetActive(on);
        halo_1?.SetActive(on);
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        return len <= maxStep || len < 1e-6f ? to : from + d / len * maxStep;
    }
}
