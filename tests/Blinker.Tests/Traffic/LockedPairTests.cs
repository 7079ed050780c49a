using System.Numerics;
using Blinker.Platform.Engine.Physics;
using Blinker.Traffic;

namespace Blinker.Tests.Traffic;

public class LockedPairTests
{
    // A bus turning right off a side road into the near lane swings its nose over the far lane, just ahead of a car
    // coming along that lane; each one's next move would touch the other. Both still get through, untouched.
    //
    //   bus lane   ... -> (9.4, 9.8) -> (6, 6.1) -> (4.6, 4.6) -> west along z = 3.6
    //   car lane   east along z = 0 from x = 0
    // With a car queued close behind the bus, the bus has no room to back off, and the car it blocks backs instead.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_long_body_swung_across_a_lane_and_the_car_it_blocks_both_drive_on(bool queuedBehindBus)
    {
        using var t = new AiTrafficFixture();
        t.Player.Transform.Position = new Vector3(-60f, 0f, -60f);
        var carLane = AiTrafficFixture.Lane("east", false, Enumerable.Range(0, 10).Select(i => new Vector3(i * 10f, 0f, 0f)).ToArray());
        // Back along the bus's heading (223 degrees) from its middle at (6, 6.1): a car 8.2 m behind stands 0.3 m off its rear.
        var back = new Vector3(0.682f, 0f, 0.731f);
        var busLane = AiTrafficFixture.Lane("turn", false, new Vector3(6f, 0f, 6.1f) + back * 8.2f, new Vector3(9.4f, 0f, 9.8f), new Vector3(6f, 0f, 6.1f), new Vector3(4.6f, 0f, 4.6f),
            new Vector3(2f, 0f, 3.6f), new Vector3(-8f, 0f, 3.6f), new Vector3(-18f, 0f, 3.6f), new Vector3(-28f, 0f, 3.6f), new Vector3(-38f, 0f, 3.6f));
        var touches = new List<string>();
        void Count(AI_Car c, Collision k) => touches.Add(c.Name + " " + k.SceneObject.Name);
        AI_Car.Collided += Count;
        try
        {
            var bus = t.Car(busLane, 2, model: 10);
            var behind = queuedBehindBus ? t.Car(busLane, 0) : null;
            var car = t.Car(carLane, 0);
            float carFrom = car.Transform.Position.X;
            t.Seconds(40f);
            Assert.True(!car.go || car.Transform.Position.X > carFrom + 15f, $"the car stands at {car.Transform.Position}: {car.Describe()}");
            Assert.True(!bus.go || bus.Transform.Position.X < -10f, $"the bus stands at {bus.Transform.Position}: {bus.Describe()}");
            if (behind != null) Assert.True(!behind.go || behind.Transform.Position.X < 0f, $"the car behind the bus stands at {behind.Transform.Position}: {behind.Describe()}");
        }
        finally { AI_Car.Collided -= Count; }
        Assert.Empty(touches);
    }
}
