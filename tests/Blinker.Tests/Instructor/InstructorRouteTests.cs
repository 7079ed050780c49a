/*
 * Checks how an instructor's route answers questions by distance along it, and how the
 * instructor's steering reaches the vehicle. The route tests build the same two-leg route afresh
 * from one helper and query it for limits, projection, curvature and length, so moving a point or
 * a sign there shifts the expected numbers in several tests. Tag classification needs no route,
 * and the steering test runs on a drive fixture instead.
 */
using System.Numerics;
using Blinker.Controls;
using Blinker.Drive.Instructor;
using Blinker.Platform.VehiclePhysics;
using Blinker.Tests.Controls;

namespace Blinker.Tests.Instructor;

public class InstructorRouteTests
{
    // 100 m north, then 100 m east: a right-hand corner at (0, 0, 100).
    private static InstructorRoute Corner()
    {
        var r = new InstructorRoute([new Vector3(0, 0, 0), new Vector3(0, 0, 100), new Vector3(100, 0, 100)], 5f, 190f, false);
        r.Marks.Add(new RouteMark(RouteMarkKind.Limit, "limit30", 1, 40f, 1.5f, 30));
        r.Marks.Add(new RouteMark(RouteMarkKind.Limit, "limit_end", 2, 150f, 1.5f, InstructorRoute.OpenRoadLimit));
        return r;
    }

    /// <summary>
    /// A sign counts from its own distance on: 39.9 m still gives the default limit, while exactly
    /// 40 m gives 30.
    /// </summary>
    [Theory]
    [InlineData(0f, InstructorRoute.DefaultLimit)]
    [InlineData(39.9f, InstructorRoute.DefaultLimit)]
    [InlineData(40f, 30)]
    [InlineData(149f, 30)]
    [InlineData(151f, InstructorRoute.OpenRoadLimit)]
    public void The_limit_in_force_is_the_last_sign_passed(float s, int expected) => Assert.Equal(expected, Corner().LimitAt(s));

    [Theory]
    // Right of the first leg is +X; right of the second (heading east) is −Z.
    [InlineData(2f, 50f, 50f, 2f)]
    [InlineData(-1.5f, 20f, 20f, -1.5f)]
    [InlineData(50f, 97f, 150f, 3f)]
    public void Projection_gives_distance_along_and_signed_offset(float x, float z, float along, float lateral)
    {
        // For (50, 97) the nearest leg is the second: 100 m of the first plus 50 m east gives 150,
        // and lying 3 m towards −Z gives +3.
        var (s, lat) = Corner().Project(new Vector3(x, 0, z), -1f);
        Assert.Equal(along, s, 1);
        Assert.Equal(lateral, lat, 1);
    }

    [Fact]
    public void The_corner_shows_as_curvature_and_the_straights_do_not()
    {
        var r = Corner();
        Assert.True(r.CurvatureAt(100f) > 0.1f);
        Assert.Equal(0f, r.CurvatureAt(50f), 3);
        Assert.Equal(0f, r.CurvatureAt(160f), 3);
        Assert.Equal(200f, r.Length, 1);
    }

    [Theory]
    [InlineData("stop", RouteMarkKind.Stop)]
    [InlineData("semaforOn", RouteMarkKind.Signal)]
    [InlineData("limit70", RouteMarkKind.Limit)]
    [InlineData("limit_end", RouteMarkKind.Limit)]
    [InlineData("caleferata_stop", RouteMarkKind.Railway)]
    [InlineData("linie_continua", RouteMarkKind.Other)]
    public void Tags_map_to_what_they_ask_of_the_driver(string tag, RouteMarkKind kind) => Assert.Equal(kind, InstructorRoute.KindOf(tag));

    [Fact]
    public void With_the_instructor_at_the_wheel_the_steering_applies_at_once_in_button_mode()
    {
        using var d = new DriveFixture(mode: 1);
        d.Bridge.autopilot = true;
        d.Bridge.steer = 0.6f;
        Assert.Equal(0.6f, d.Poll().Steer, 3);
        Assert.Equal(0f, d.Bridge.Dynamics!.Steering.SteerInTime);
        // No poll follows this switch, so the button ramp time must be back as soon as autopilot
        // is cleared.
        d.Bridge.autopilot = false;
        Assert.Equal(Blinker.Controls.VehicleController.ButtonSteerInTime, d.Bridge.Dynamics.Steering.SteerInTime);
    }
}
