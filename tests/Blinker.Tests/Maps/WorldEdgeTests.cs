using System.Numerics;
using Blinker.Content.Maps;
using Blinker.Content.World;
using Blinker.Drive.Instructor;
using Blinker.Menu;
using Blinker.Platform.Engine;
using Blinker.Platform.Ui;
using Blinker.Tests.Instructor;

namespace Blinker.Tests.Maps;

public class WorldEdgeTests
{
    // The edge is the shipped maps' own: these drives open the shipped levels, each map built once.
    private static readonly WorldContent Shipped = new();

    private static LevelDrive OpenShipped(string path)
    {
        var d = LevelDrive.Open(path, content: Shipped);
        Assert.NotNull(d);
        return d!;
    }

    public static TheoryData<string> LevelsOnEveryMap => new(
        Enumerable.Range(0, 9).Select(m => $"Levels/cars/map{m}/level1").Prepend("Levels/cars/map0/level0"));

    /// <summary>
    /// The instructor moves off, then the wheel is taken: the car is set on the open ground short of the world's
    /// edge and driven straight at it, flat out. It must never fall, and must end standing on the level's route.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelsOnEveryMap))]
    public void A_car_driven_off_the_road_to_the_edge_of_the_world_ends_back_on_the_route(string level)
    {
        using var d = OpenShipped(level);
        d.StepSeconds(6f);
        d.Instructor.Enabled = false;
        var edge = d.MapRoot.GetComponent<WorldEdge>()!;
        var body = d.Main.vehicle!.rigidbody!;

        float z = (edge.Min.Y + edge.Max.Y) * 0.5f, x = edge.Max.X - 25f;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.Rotation = Mathx.Euler(0, 90, 0);
        body.Position = new Vector3(x, edge.GroundAt(x, z) + 0.6f, z);
        float lowest = float.MaxValue;
        for (int i = 0; i < 60 * 30 && edge.Returns == 0; i++)
        {
            d.Bridge.gas = 1f; d.Bridge.brakeValue = 0f; d.Bridge.handbrakeValue = 0f; d.Bridge.steer = 0f;
            d.Step();
            lowest = MathF.Min(lowest, body.Position.Y);
        }
        Assert.True(edge.Returns == 1, $"not put back: at {body.Position:F1}, drivable to x {edge.Max.X:F0}");
        Assert.True(lowest > edge.Floor, $"fell to {lowest:F1}");

        d.Bridge.gas = 0f; d.Bridge.brakeValue = 1f;
        d.StepSeconds(2f);
        var at = body.Position;
        var (_, lat) = d.Route.Project(at, -1f);
        Assert.True(MathF.Abs(lat) < 2.5f, $"{MathF.Abs(lat):F1} m off the route at {at:F1}");
        Assert.True(Vector3.Transform(Mathx.Up, body.Rotation).Y > 0.95f, "not standing on its wheels");
        Assert.True(body.Velocity.Length() < 1f, $"still moving at {body.Velocity.Length():F1} m/s");
        Assert.Equal(1, edge.Returns);
        var popup = SceneObject.FindObjectOfType<Popup>()!;
        string message = Localization.Get(WorldEdge.MessageKey);
        Assert.True(popup.txt_popup?.Text == message || popup.popups_stack.Any(p => p.text == message), "no message said why the car moved");
    }
}
