using System.Numerics;
using Blinker.Net.Records;
using Blinker.Platform.Engine;
using Blinker.Platform.Ui;
using Blinker.Platform.VehiclePhysics.Sound;

namespace Blinker.Net.Remote;

// What each record from this vehicle's player does. A peer's values are not trusted: a pose that would put the
// car at infinity or nowhere, or a light code nobody sends, is dropped with one log line per peer and kind.
public partial class VehicleMultiplayer
{
    /// <summary>Farthest a pose may lie from the world origin on any axis, m (maps are a few kilometres across).</summary>
    public const float MaxCoordinate = 100_000f;
    /// <summary>Fastest believable reported speed, km/h.</summary>
    public const int MaxSpeed = 1000;

    private bool _posed;

    /// <summary>
    /// A pose from this vehicle's player (event 52): the previous pose becomes the glide's target and the car
    /// starts gliding to it from where it stands, so it runs one record behind its player. Its velocity is not used.
    /// </summary>
    public void ApplyPose(VehicleHandlerGPGS record)
    {
        var position = new Vector3((float)record.positionX, (float)record.positionY, (float)record.positionZ);
        var euler = new Vector3((float)record.rotationX, (float)record.rotationY, (float)record.rotationZ);
        if (!Usable(position, MaxCoordinate) || !Usable(euler, MaxCoordinate) || Math.Abs(record.speed) > MaxSpeed)
        {
            Warn("pose", $"pose {position} / {euler} at {record.speed} km/h ignored");
            return;
        }
        float now = Time.time;
        syncTime = 0f;
        syncDelay = now - lastSynchronizationTime;
        lastSynchronizationTime = now;
        syncEndPosition = syncPosition;
        syncStartPosition = rigidbody?.Position ?? Transform.Position;
        syncPosition = position;
        syncRotation = Mathx.Euler(euler);
        syncSpeed = record.speed;
        _posed = true;
        DriveEngineVoice();
    }

    /// <summary>
    /// One light or horn change (event 53); <see cref="VehicleStatsGPGS.Unchanged"/> leaves a field alone.
    /// A light record does not touch the horn, so a held horn keeps sounding.
    /// </summary>
    public void ApplyStats(VehicleStatsGPGS record)
    {
        const int same = VehicleStatsGPGS.Unchanged;
        if (record.horn != same) horn_play = record.horn == 1;
        int b = record.blinkers;
        if (b != same)
        {
            if (b is -1 or 0 or 1) TurnSignals(b);
            else if (b == 20) Hazards(true);
            else if (b == 10) Hazards(false);
            else Warn("blinkers", $"unknown signal code {b} ignored");
        }
        if (record.headlights != same)
        {
            if (record.headlights is 0 or 1 or 2) Headlights(record.headlights);
            else Warn("headlights", $"unknown headlight phase {record.headlights} ignored");
        }
        if (record.stoplights != same) StopLights(record.stoplights);
        if (record.rearlights != same) RearLights(record.rearlights);
    }

    /// <summary>A trailer pose (event 54): the trailer turns toward its rotation; its position stays on the hitch.</summary>
    public void ApplyTrailer(TrailerHandlerGPGS record)
    {
        if (trailer == null) return;
        var euler = new Vector3((float)record.rotationX, (float)record.rotationY, (float)record.rotationZ);
        if (!Usable(euler, MaxCoordinate))
        {
            Warn("trailer", $"trailer rotation {euler} ignored");
            return;
        }
        trailer.SetTargetRotation(Mathx.Euler(euler));
    }

    /// <summary>The player's name on the plates, the plate text and the floating label.</summary>
    public void ChangeNamePlate()
    {
        if (nameplate_text != null) nameplate_text.Text = username;
        var label = hud_text?.GetComponentInChildren<Platform.Ui.TextMesh3D>(true);
        if (label != null) label.Text = username;
        RemoteVehicles.PaintPlates(SceneObject, username);
    }

    private static bool Usable(Vector3 v, float limit) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)
        && MathF.Abs(v.X) <= limit && MathF.Abs(v.Y) <= limit && MathF.Abs(v.Z) <= limit;

    private void Warn(string kind, string message) =>
        Log.WarnOnce($"remote vehicle {participant_id} {kind}", $"remote vehicle of player {participant_id} ({username}): {message}");

    // The remote car has no engine model; a hum that rises with the reported speed tells a listener it is there.
    private void DriveEngineVoice()
    {
        var voice = sound_engine?.SceneObject.GetComponent<Platform.VehiclePhysics.Sound.EngineSound>();
        voice?.Drive(850f + Math.Clamp(syncSpeed, 0, 120) * 20f, 0.25f);
    }
}
