using System.Numerics;
using Blinker.Content.World;
using Blinker.Traffic;

namespace Blinker.Tests.Traffic;

public class RedLightLineTests
{
    // A red light's stop volume, 3 m deep across a straight lane, with its middle at z = 38.5:
    //   start 0 -> drives up, stops inside the volume and stays behind its far side until green;
    //   start 4 -> the pool placed it at z = 40, its tail over the volume's far side: it drives on, held by nothing.
    [Theory]
    [InlineData(0, true)]
    [InlineData(4, false)]
    public void A_car_at_red_stays_behind_the_line_and_one_placed_beyond_it_drives_on(int start, bool waits)
    {
        using var t = new AiTrafficFixture();
        t.Player.Transform.Position = new Vector3(-40f, 0f, 60f);
        var lane = AiTrafficFixture.Straight("lane", 0f, 0f, 200f);
        var stop = TrafficFixture.Volume("group", new Vector3(0f, 1f, 38.5f), new Vector3(5f, 6f, 3f), VolumeTags.SemaforOff);
        var group = stop.SceneObject.AddComponent<SemaforPart>();
        group.SetRed();
        var runs = new List<string>();
        void Ran(AI_Car c, SemaforPart g) => runs.Add($"{c.Name} at {c.Transform.Position}");
        AI_Car.RanRed += Ran;
        try
        {
            var car = t.Car(lane, start);
            t.Seconds(20f);
            Assert.Empty(runs);
            if (waits)
            {
                Assert.Equal(AI_Car.Hold.Light, car.Holding);
                Assert.True(car.rigidbody!.Velocity.Length() < 0.05f);
                // Its front stands over the volume, never past its far side.
                Assert.InRange(car.Transform.Position.Z + car.BodyLength / 2f, 37f, 40f);
                group.SetGreen();
                t.Seconds(5f);
            }
            Assert.True(car.Transform.Position.Z > 55f, $"the car stands at {car.Transform.Position}, {car.Holding}");
            Assert.Empty(runs);
        }
        finally { AI_Car.RanRed -= Ran; }
    }
}
