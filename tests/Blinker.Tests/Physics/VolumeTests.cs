using System.Numerics;
using Blinker.Platform.Engine.Physics;

namespace Blinker.Tests.Physics;

/// <summary>The oriented-box overlap the trigger pass decides by, on boxes whose answer only one kind of axis gives.</summary>
public class VolumeTests
{
    private static readonly float S = MathF.Sqrt(0.5f);

    private static Volume Box(Vector3 center, Vector3 half, Vector3? x = null, Vector3? y = null, Vector3? z = null) => new()
    {
        Center = center, Half = half, AxisX = x ?? Vector3.UnitX, AxisY = y ?? Vector3.UnitY, AxisZ = z ?? Vector3.UnitZ,
    };

    // A unit box turned 45 degrees about X, then about Y: along (1, 1, 0) from the origin its faces never part it from
    // an upright unit box; only an edge crossing does, from about 2.8 m on.
    private static Volume Turned(float along) =>
        Box(new Vector3(along * S, along * S, 0), Vector3.One, new Vector3(S, 0.5f, -0.5f), new Vector3(0, S, S), new Vector3(S, -0.5f, 0.5f));

    private static readonly Dictionary<string, (Volume A, Volume B)> Pairs = new()
    {
        ["a limb inside a crossing's volume"] = (Box(Vector3.Zero, new Vector3(4, 2, 3)), Box(new Vector3(1, 0.5f, -1), new Vector3(0.1f, 0.4f, 0.1f))),
        ["apart along a face"] = (Box(Vector3.Zero, Vector3.One), Box(new Vector3(2.5f, 0, 0), Vector3.One)),
        ["turned and overlapping"] = (Box(Vector3.Zero, Vector3.One), Turned(2.4f)),
        ["turned, apart only across edges"] = (Box(Vector3.Zero, Vector3.One), Turned(2.85f)),
    };

    [Theory]
    [InlineData("a limb inside a crossing's volume", true)]
    [InlineData("apart along a face", false)]
    [InlineData("turned and overlapping", true)]
    [InlineData("turned, apart only across edges", false)]
    public void Oriented_boxes_overlap_as_their_separating_axes_say(string pair, bool overlap)
    {
        var (a, b) = Pairs[pair];
        Assert.Equal(overlap, Volume.Overlap(a, b));
        Assert.Equal(overlap, Volume.Overlap(b, a));
    }
}
