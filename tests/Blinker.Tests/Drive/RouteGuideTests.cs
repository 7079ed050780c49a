using System.Numerics;
using Blinker.Drive;
using Blinker.Drive.Instructor;
using Blinker.Drive.Minimap;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Ui;

namespace Blinker.Tests.Drive;

public class RouteGuideTests
{
    /// <summary>
    /// A straight 600 m route with three turns:
    ///   0 ........ 100 [left] 120 ........ 200 [right] 230 ............ 500 [left] 520 ... 600
    /// </summary>
    private static InstructorRoute Route()
    {
        var route = new InstructorRoute([Vector3.Zero, new Vector3(0, 0, 600)], 0f, 600f, false);
        route.Turns.AddRange([(100f, 120f, -1), (200f, 230f, 1), (500f, 520f, -1)]);
        return route;
    }

    [Theory]
    [InlineData(0f, -1, 100f, "100 m")]
    [InlineData(99.6f, -1, 0.4f, "10 m")]   // never "0 m" before the turn
    [InlineData(110f, -1, 0f, "")]          // in the turn: the arrow alone
    [InlineData(126f, 1, 74f, "70 m")]      // the left turn driven, the right one comes next
    [InlineData(240f, 0, 0f, null)]         // 260 m to the next turn: not yet announced
    [InlineData(250f, -1, 250f, "250 m")]
    [InlineData(530f, 0, 0f, null)]         // every turn driven
    public void The_hint_names_the_next_turn_and_its_distance_once_it_is_near(float s, int side, float distance, string? text)
    {
        var hint = TurnHint.Next(Route(), s);
        if (text == null) { Assert.Null(hint); return; }
        Assert.NotNull(hint);
        Assert.Equal(side, hint.Value.Side);
        Assert.Equal(distance, hint.Value.Distance, 3);
        Assert.Equal(text, hint.Value.DistanceText(imperial: false));
        Assert.Equal(side < 0 ? "\u21B0" : "\u21B1", hint.Value.Arrow);
    }

    [Fact]
    public void A_profile_in_mph_reads_the_distance_in_yards() =>
        Assert.Equal("110 yd", new TurnHint(1, 100f).DistanceText(imperial: true));

    [Fact]
    public void The_drive_draws_its_route_on_the_minimap_and_announces_the_first_turn()
    {
        // Map 0's third lesson turns left 129 m along its route, well within sight of the start.
        using var d = new DriveScreenFixture(level: 2);
        var guide = SceneObject.FindObjectOfType<RouteGuide>()!;
        var route = guide.Route;
        Assert.NotNull(route);
        Assert.NotEmpty(route.Turns);

        var ribbon = guide.Ribbon!;
        Assert.Equal(Layers.MinimapIcons, ribbon.Layer);
        var mesh = ribbon.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.All(mesh.Vertices, v => Assert.Equal(RouteGuide.RibbonHeight, v.Y));
        // The ribbon runs the route from start to finish.
        var (start, _) = route.At(route.StartS);
        var (finish, _) = route.At(route.FinishS);
        Assert.True(Vector2.Distance(Flat(mesh.Vertices[0] + mesh.Vertices[1]) / 2, Flat(start)) < 0.1f);
        Assert.True(Vector2.Distance(Flat(mesh.Vertices[^1] + mesh.Vertices[^2]) / 2, Flat(finish)) < 0.1f);

        var turn = route.Turns[0];
        var hint = guide.Hint;
        Assert.NotNull(hint);
        Assert.Equal(turn.Side, hint.Value.Side);
        Assert.Equal(turn.Start - guide.S, hint.Value.Distance, 1);
        Assert.True(guide.hint_card!.ActiveInHierarchy, "the turn card is hidden");
        Assert.Equal(hint.Value.DistanceText(false), guide.hint_distance!.Text);

        // A centred panel would cut it off: the card waits for the panel to go.
        d.Main.Panel_Exam!.Show(false);
        d.Engine.Step(2, DriveScreenFixture.Dt);
        Assert.False(guide.hint_card.ActiveInHierarchy, "the turn card under a panel");
        d.Main.Panel_Exam.Hide(false);
        d.Engine.Step(2, DriveScreenFixture.Dt);
        Assert.True(guide.hint_card.ActiveInHierarchy);

        // Under the outcome panel the card goes.
        d.Main.WinFail(true);
        d.Engine.Step(2, DriveScreenFixture.Dt);
        Assert.False(guide.hint_card.ActiveInHierarchy);
    }

    [Fact]
    public void Free_ride_has_no_route_to_show()
    {
        using var d = new DriveScreenFixture(freeride: 1);
        var guide = SceneObject.FindObjectOfType<RouteGuide>()!;
        Assert.Null(guide.Route);
        Assert.Null(guide.Ribbon);
        Assert.False(guide.hint_card!.ActiveInHierarchy);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
