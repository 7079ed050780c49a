using System.Numerics;
using Blinker.Controls;
using Blinker.Platform.Engine;
using Blinker.Platform.VehiclePhysics;

namespace Blinker.Drive.Instructor;

// Steering: the front axle follows the lane (its heading plus a correction for the sideways error), which holds
// the line through a bend instead of cutting it and swinging wide on the way out, as aiming at a point ahead does.
public sealed partial class Instructor
{
    /// <summary>Gain on the front axle's sideways error, 1/s, and the speed that softens it at a crawl, m/s.</summary>
    public const float CrossTrackGain = 1.6f, CrossTrackSoft = 1.5f;
    /// <summary>How far ahead the lane's heading is read, s of travel: the steering takes a moment to bite.</summary>
    public const float HeadingLead = 0.12f;
    /// <summary>Most the line is moved sideways through a turn, m.</summary>
    public const float MaxWiden = 2.2f;
    /// <summary>Half a lane's width, m.</summary>
    public const float LaneHalf = 1.75f;

    private void Steer(VehicleController v, VehicleDynamics d, InstructorRoute r, Vector3 fwd, float speed, float offset)
    {
        float wb = MathF.Max(1.5f, d.Wheelbase);
        var front = Transform.Position + fwd * wb * 0.5f;
        var (fs, lateral) = r.Project(front, S + wb * 0.5f);
        float want = offset + Widen(r, fs, wb, d);
        var (_, dir) = r.At(fs + MathF.Max(0f, speed) * HeadingLead);
        float heading = Mathx.SignedAngle(fwd, dir, Vector3.UnitY) * Mathx.Deg2Rad;
        float delta = heading + MathF.Atan2(-CrossTrackGain * (lateral - want), CrossTrackSoft + MathF.Abs(speed));
        v.steer = Mathx.Clamp(delta * Mathx.Rad2Deg / MaxAngle(d, speed), -1f, 1f);
    }

    /// <summary>
    /// Sideways shift of the front axle's line through a turn, m (+ right). The rear runs inside the front: in a
    /// left turn the centre line and the oncoming lanes lie inside, so the front swings wide enough for the rear
    /// axle to stay on the lane. A right turn tighter than the vehicle can steer is taken on a wider arc, which
    /// starts earlier and runs nearer the kerb.
    /// </summary>
    private float Widen(InstructorRoute r, float fs, float wb, VehicleDynamics d)
    {
        if (careless) return 0f;
        float rearMin = wb / MathF.Tan(MathF.Max(10f, d.Steering.MaxAngle) * Mathx.Deg2Rad) + 1f;
        float frontMin = MathF.Sqrt(rearMin * rearMin + wb * wb);
        // Left bends of the road itself: the same shift, from how much the stretch under the vehicle bends left.
        float left = 0f;
        int n = 0;
        for (float u = fs - wb - 2f; u <= fs + 4f; u += 1f, n++) left += MathF.Max(0f, -r.BendAt(u));
        float best = MathF.Min(MaxWiden, 0.55f * wb * wb * left / MathF.Max(1, n));
        // Right bends: the nose of a long vehicle swings out to the left past its front axle; the line moves
        // right until the outer front corner stays in the lane.
        float right = 0f;
        n = 0;
        for (float u = fs - 2f; u <= fs + _front + 3f; u += 1f, n++) right += MathF.Max(0f, r.BendAt(u));
        right /= MathF.Max(1, n);
        if (right > 1e-3f)
        {
            float rf = MathF.Max(wb + 0.5f, 1f / right), rr = MathF.Sqrt(rf * rf - wb * wb);
            float reach = wb * 0.5f + _front, corner = MathF.Sqrt((rr + _halfWidth) * (rr + _halfWidth) + reach * reach);
            float swing = corner - (rf + LaneHalf - 0.2f);
            if (swing > 0f) best = MathF.Max(best, MathF.Min(MaxWiden, swing));
        }
        foreach (var t in r.Turns)
        {
            if (fs < t.Start - 20f || fs > t.End + wb + 20f) continue;
            float k = 1e-3f;
            for (float s = t.Start; s <= t.End; s += 1f) k = MathF.Max(k, r.CurvatureAt(s));
            float rc = 1f / k, shift;
            if (t.Side < 0)
            {
                float wide = MathF.Min(MaxWiden, MathF.Sqrt((rc + 0.3f) * (rc + 0.3f) + wb * wb) - rc);
                float ramp = MathF.Min(Mathx.Clamp01((fs - (t.Start - 12f)) / 10f), Mathx.Clamp01((t.End + wb + 12f - fs) / 10f));
                shift = wide * ramp;
            }
            else
            {
                float need = frontMin * 1.1f + 0.3f - rc;
                float a = t.Start - MathF.Max(0f, need), b = t.End + MathF.Max(0f, need);
                shift = need > 0f && fs > a && fs < b ? 0.414f * need * MathF.Sin(MathF.PI * (fs - a) / (b - a)) : 0f;
                // The outer front corner sweeps wide of the front axle until the body is round: the axle keeps
                // inside by as much, from the turn's start until the nose is well into the new road.
                float rf = MathF.Max(rc, frontMin), rr = MathF.Sqrt(MathF.Max(1f, rf * rf - wb * wb));
                float reach = wb * 0.5f + _front, corner = MathF.Sqrt((rr + _halfWidth) * (rr + _halfWidth) + reach * reach);
                float sweep = MathF.Min(MaxWiden, corner - (rf + LaneHalf - 0.25f));
                if (sweep > 0f)
                {
                    float ramp = MathF.Min(Mathx.Clamp01((fs - (t.Start - 8f)) / 8f), Mathx.Clamp01((t.End + reach + 8f - fs) / 8f));
                    shift = MathF.Max(shift, sweep * ramp);
                }
            }
            if (MathF.Abs(shift) > MathF.Abs(best)) best = shift;
        }
        return best;
    }

    private static float MaxAngle(VehicleDynamics d, float speed)
    {
        var st = d.Steering;
        float ease = 1f - (1f - st.HighSpeedFactor) * Mathx.Clamp((MathF.Abs(speed) - st.LowSpeed) / MathF.Max(1f, st.HighSpeed - st.LowSpeed), 0f, 1f);
        return MathF.Max(1f, st.MaxAngle * ease);
    }
}
