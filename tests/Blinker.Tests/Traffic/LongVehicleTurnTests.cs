using System.Numerics;
using Blinker.Content.World;
using Blinker.Traffic;

namespace Blinker.Tests.Traffic;

public class LongVehicleTurnTests
{
    /// <summary>Half the width of a city lane, m; and how far inside a lane's line a car in the next lane begins, m.</summary>
    private const float HalfLane = 1.75f, NextLaneCar = 3.5f - 0.9f;

    // North along x = 0, a quarter turn right of the given radius about (r, 40), then east along z = 40 + r.
    private static Vector3[] Turn(float r)
    {
        var pts = Enumerable.Range(0, 5).Select(i => new Vector3(0f, 0f, i * 10f)).ToList();
        int n = Math.Max(3, (int)(r / 2f));
        for (int i = 1; i <= n; i++)
        {
            float a = i * MathF.PI / 2f / n;
            pts.Add(new Vector3(r - r * MathF.Cos(a), 0f, 40f + r * MathF.Sin(a)));
        }
        pts.AddRange(Enumerable.Range(1, 8).Select(i => new Vector3(r + i * 8f, 0f, 40f + r)));
        return pts.ToArray();
    }

    // A truck with its trailer drives a junction's quarter turn: the trailer keeps to the lane its truck took (out of
    // the lanes either side), never folds against the cab, and the truck turns only as it rolls.
    [Theory]
    [InlineData(12f)]
    [InlineData(10f)]
    public void A_truck_with_a_trailer_through_a_tight_turn_keeps_its_trailer_in_its_lane(float radius)
    {
        using var t = new AiTrafficFixture();
        t.Player.Transform.Position = new Vector3(-60f, 0f, -60f);
        var lane = AiTrafficFixture.Lane("lane", false, Turn(radius));
        var truck = t.Car(lane, 0, model: AI_Traffic.FirstTrailerTruck);
        var trailer = CarTraffic.EnsurePool().Take(AI_Traffic.TrailerItem + "1", truck.trailer_spawn!.Transform.Position, truck.Transform.Rotation)!;
        truck.AttachTraier(trailer);
        var centre = new Vector2(radius, 40f);
        float inner = float.MaxValue, off = 0f, fold = 0f, standingTurn = 0f;
        float yaw = truck.Transform.EulerAngles.Y;
        for (int i = 0; i < 64 * 40 && truck.go; i++)
        {
            t.F.Frames(1);
            if (!truck.go) break;
            float now = truck.Transform.EulerAngles.Y;
            if (truck.rigidbody!.Velocity.Length() < 0.05f) standingTurn = MathF.Max(standingTurn, MathF.Abs(Wrap180(now - yaw)));
            yaw = now;
            fold = MathF.Max(fold, MathF.Abs(Wrap180(trailer.Transform.EulerAngles.Y - now)));
            if (!truck.TrailerPrint(out var towed) || towed.Centre.Z < 40f || towed.Centre.X > radius) continue;
            inner = MathF.Min(inner, Nearest(towed, centre));
            off = MathF.Max(off, MathF.Abs(Vector2.Distance(new Vector2(towed.Centre.X, towed.Centre.Z), centre) - radius));
        }
        Assert.False(truck.go, $"the truck still drives at {truck.Transform.Position}, {truck.Holding}");
        // The trailer's inner side stays clear of a car in the next lane, and its middle within its own lane.
        Assert.True(inner >= radius - NextLaneCar, $"the trailer cut {radius - inner:0.0} m inside the turn, middle {off:0.0} m off");
        Assert.True(off <= HalfLane, $"the trailer's middle went {off:0.0} m off the lane");
        Assert.InRange(fold, 0f, 65f);
        Assert.InRange(standingTurn, 0f, 0.05f);
    }

    private static float Wrap180(float a) => (a % 360f + 540f) % 360f - 180f;

    // Distance from a point to the nearest point of a body's ground rectangle.
    private static float Nearest(TrafficSpace.Footprint f, Vector2 p)
    {
        var d = p - new Vector2(f.Centre.X, f.Centre.Z);
        var side = new Vector2(f.Fwd.Y, -f.Fwd.X);
        float along = MathF.Max(0f, MathF.Abs(Vector2.Dot(d, f.Fwd)) - f.HalfLength);
        float across = MathF.Max(0f, MathF.Abs(Vector2.Dot(d, side)) - f.HalfWidth);
        return MathF.Sqrt(along * along + across * across);
    }
}
