/*
 * Checks how a SplinePathMover walks a SplinePath by stepping a real engine and reading the
 * walker's position and events. The constructor builds the path and a walker that records the
 * index of each point it reports. xUnit makes a new instance per test, so no test sees another's
 * path or record. A test sets up the path or mover, calls StartMove, lets simulated time pass with
 * Walk, then checks where the walker stands.
 */
using System.Numerics;
using Blinker.Platform.Engine;
using Blinker.Platform.Paths;

namespace Blinker.Tests.Platform;

/// <summary>A walker on three points 10 m apart along X (0, 10, 20) at 5 m/s, stepped at 50 frames a second.</summary>
public sealed class SplinePathMoverTests : IDisposable
{
    private const float Dt = 0.02f;
    private readonly GameEngine _engine = new(new EngineOptions { RethrowHookExceptions = true });
    private readonly SplinePath _line;
    private readonly SplinePathMover _mover;
    private readonly List<int> _reached = new();

    public SplinePathMoverTests()
    {
        _line = new SceneObject("footpath").AddComponent<SplinePath>();
        // The path takes its points from its child objects in order: i = 2 gives the child at X =
        // 20.
        for (int i = 0; i < 3; i++)
            new SceneObject("p" + i, _line.Transform).Transform.LocalPosition = new Vector3(10 * i, 0, 0);
        _mover = new SceneObject("walker").AddComponent<SplinePathMover>();
        _mover.speed = 5f;
        _mover.SetPath(_line);
        _mover.PointReached += (_, i) => _reached.Add(i);
    }

    public void Dispose() => _engine.Dispose();

    private float X => _mover.Transform.Position.X;

    private void Walk(float seconds) => _engine.StepSeconds(seconds, Dt);

    [Fact]
    public void It_walks_at_its_speed_facing_the_way_it_goes()
    {
        _mover.StartMove();
        Walk(1f);
        Assert.Equal(5f, X, 1);
        Assert.Equal(1f, _mover.Transform.Forward.X, 3);
        Assert.True(_mover.IsMoving);
    }

    [Fact]
    public void Once_mode_stops_at_the_last_point_and_reports_arrival()
    {
        bool arrived = false;
        _mover.Arrived += _ => arrived = true;
        _mover.StartMove();
        // The 20 m take 4 s, so the last second shows that it stays at the end. Point 0, where it
        // starts, is not reported as reached.
        Walk(5f);
        Assert.True(arrived);
        Assert.True(_mover.HasArrived);
        Assert.False(_mover.IsMoving);
        Assert.Equal(20f, X, 3);
        Assert.Equal([1, 2], _reached);
    }

    // Loop on a closed path goes on from the last point to the first; ping-pong turns round and walks back.
    // Timeline at 5 m/s from point 0: t = 2 s at point 1, t = 4 s at point 2, t = 5 s half a segment on.
    [Theory]
    [InlineData(PathLoopMode.Loop, true, new[] { 1, 2 }, 0, 1)]
    [InlineData(PathLoopMode.PingPong, false, new[] { 1, 2 }, 1, -1)]
    public void At_the_end_loop_goes_round_and_ping_pong_comes_back(PathLoopMode mode, bool closed, int[] reached, int heading, int direction)
    {
        _line.closed = closed;
        _mover.loopType = mode;
        _mover.StartMove();
        Walk(5f);
        Assert.Equal(reached, _reached);
        // currentPoint is the point it is heading for, not the last one reached. After 25 m
        // ping-pong has turned at 20 and is 5 m back, at X = 15, heading for point 1.
        Assert.Equal(heading, _mover.currentPoint);
        Assert.Equal(direction, _mover.Direction);
        if (mode == PathLoopMode.PingPong)
        {
            Assert.Equal(15f, X, 1);
            Assert.Equal(-1f, _mover.Transform.Forward.X, 3);
        }
        else Assert.True(X < 20f && _mover.Transform.Forward.X < 0f); // on the closing segment back to 0
    }

    [Fact]
    public void Ping_pong_keeps_walking_between_the_ends()
    {
        _mover.loopType = PathLoopMode.PingPong;
        _mover.StartMove();
        Walk(17f); // 85 m: 0 → 20 → 0 → 20 → 0 → 5
        // Eight points at 2 s apiece take 16 s, and the last second covers the final 5 m. An end
        // is reported once per turn.
        Assert.Equal([1, 2, 1, 0, 1, 2, 1, 0], _reached);
        Assert.Equal(5f, X, 1);
    }

    [Fact]
    public void Pause_holds_it_in_place_and_resume_goes_on_from_there()
    {
        _mover.StartMove();
        Walk(1f);
        _mover.Pause();
        float held = X;
        Walk(2f);
        // No tolerance here: a paused walker may not drift at all.
        Assert.Equal(held, X);
        Assert.False(_mover.IsMoving);

        _mover.Resume();
        Walk(1f);
        Assert.Equal(held + 5f, X, 1);
    }

    [Fact]
    public void Stop_ends_the_walk_and_a_new_start_begins_at_the_start_point()
    {
        _mover.startPoint = 1;
        // A leftover value that StartMove must replace with startPoint: X is 10 before any frame
        // has run.
        _mover.currentPoint = 2;
        _mover.StartMove();
        Assert.Equal(10f, X, 3);
        Walk(1f);
        _mover.Stop();
        Walk(1f);
        Assert.Equal(15f, X, 1);
        Assert.False(_mover.IsStarted);

        _mover.Resume(); // nothing to resume after a stop
        Walk(0.5f);
        Assert.Equal(15f, X, 1);
    }

    [Fact]
    public void It_follows_a_curve_through_the_points_and_a_moved_point_is_followed_live()
    {
        _line.Transform.GetChild(1).LocalPosition = new Vector3(10, 0, 5);
        _mover.StartMove();
        Walk(1.2f);
        Assert.True(_mover.Transform.Position.Z > 0.5f, "curves towards the raised point");

        // Moved in mid-walk. The straight legs are now about 11.2 m and 26.9 m, so 20 s at 5 m/s
        // is ample to reach the new end.
        _line.Transform.GetChild(2).LocalPosition = new Vector3(0, 0, 30);
        Walk(20f);
        Assert.True(Vector3.Distance(_mover.Transform.Position, new Vector3(0, 0, 30)) < 1e-3f);
    }
}
