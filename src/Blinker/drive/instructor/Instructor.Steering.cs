using System.Numerics;
using Blinker.Controls;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.VehiclePhysics;
using Blinker.Traffic;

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
        _wheelbase = wb;
        var front = Transform.Position + fwd * wb * 0.5f;
        var (fs, lateral) = r.Project(front, S + wb * 0.5f);
        float want = KeepOffSolidLines(offset + Widen(r, fs, wb, d), SolidBias(r, fs));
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
        float towed = Towed(wb);
        float best = MathF.Min(MaxWiden, 0.55f * towed * towed * left / MathF.Max(1, n));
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
                float wide = MathF.Min(MaxWiden, MathF.Sqrt((rc + 0.3f) * (rc + 0.3f) + towed * towed) - rc);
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
            if (t.Side > 0 && TrailerCut(rc, wb) is var cut and > 0f)
            {
                // A trailer cuts inside a right turn by more than the truck's nose swings out: the truck keeps left
                // inside the junction, where no line is painted, and is back in its lane as it leaves.
                float ramp = MathF.Min(Mathx.Clamp01((fs - (t.Start - 4f)) / 8f), Mathx.Clamp01((t.End + 4f - fs) / 8f));
                shift = -MathF.Min(TrailerKeepLeft, cut) * ramp;
            }
            if (MathF.Abs(shift) > MathF.Abs(best)) best = shift;
        }
        return best;
    }

    /// <summary>Room kept between the body and a solid line beside the lane, m.</summary>
    public const float SolidMargin = 0.3f;

    private List<(float S0, float S1, float Shift)>? _solidBias;
    private float _wheelbase = 2.6f;

    /// <summary>
    /// Sideways shift that keeps the body clear of solid lines beside the lane, m (+ right), where the lane's
    /// own line runs closer to them than the body's half width and a margin (tight bends, narrow roads).
    /// </summary>
    private float SolidBias(InstructorRoute r, float s)
    {
        if (careless || State != Phase.Drive) return 0f;
        _solidBias ??= SolidBiases(r);
        float best = 0f;
        foreach (var (s0, s1, shift) in _solidBias)
            if (s >= s0 && s <= s1 && MathF.Abs(shift) > MathF.Abs(best)) best = shift;
        return best;
    }

    private List<(float, float, float)> SolidBiases(InstructorRoute r)
    {
        var list = new List<(float, float, float)>();
        float need = _halfWidth + SolidMargin;
        foreach (var o in Volumes.Values)
        {
            if (o.IsDestroyed || o.Tag != VolumeTags.LinieContinua || o.GetComponent<BoxCollider>() is not { } box) continue;
            float half = box.Size.Z * 0.5f, edge = need + box.Size.X * 0.5f;
            for (float t = -half; t <= half + 0.01f; t += MathF.Max(0.5f, half))
            {
                var p = o.Transform.Position + o.Transform.Forward * t;
                float near = Nearest(r, p);
                if (near < 0f) continue;
                var (vs, lat) = r.Project(p, near, 8f);
                // On a bend the rear axle runs inside the front by about wb²/2R: more room on the inner side.
                float bend = r.BendAt(vs), inner = MathF.Sign(bend) == MathF.Sign(lat) && bend != 0f ? _wheelbase * _wheelbase * MathF.Abs(bend) * 0.5f : 0f;
                float room = edge + MathF.Min(1f, inner);
                if (MathF.Abs(lat) >= room || MathF.Abs(lat) < 0.2f) continue;
                // Away from the line, by what is missing, over the stretch the body covers there.
                float shift = -MathF.Sign(lat) * MathF.Min(0.6f + MathF.Min(0.6f, inner), room - MathF.Abs(lat));
                list.Add((vs - _rear - 2f, vs + _front + 2f, shift));
            }
        }
        return list;
    }

    // The route distance nearest to a point, by a coarse search (−1 when the point is far from the route).
    private static float Nearest(InstructorRoute r, Vector3 p)
    {
        float best = -1f, bestD = 36f;
        for (float s = 0f; s <= r.Length; s += 2f)
        {
            var q = r.At(s).Point;
            float dx = q.X - p.X, dz = q.Z - p.Z, d = dx * dx + dz * dz;
            if (d < bestD && MathF.Abs(q.Y - p.Y) < 4f) { bestD = d; best = s; }
        }
        return best;
    }

    /// <summary>The line wanted, moved clear of a solid line unless it already keeps further off.</summary>
    private static float KeepOffSolidLines(float want, float bias) =>
        bias > 0f ? MathF.Max(want, bias) : bias < 0f ? MathF.Min(want, bias) : want;

    private static float MaxAngle(VehicleDynamics d, float speed)
    {
        var st = d.Steering;
        float ease = 1f - (1f - st.HighSpeedFactor) * Mathx.Clamp((MathF.Abs(speed) - st.LowSpeed) / MathF.Max(1f, st.HighSpeed - st.LowSpeed), 0f, 1f);
        return MathF.Max(1f, st.MaxAngle * ease);
    }
}
