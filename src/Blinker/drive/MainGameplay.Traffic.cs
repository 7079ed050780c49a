namespace Blinker;

// What the road furniture reads of the drive, until the drive controller and the sky arrive.
public partial class MainGameplay
{
    /// <summary>The sky's hour of day, 0 to 24; the drive copies it from the sky each frame.</summary>
    public float sky_hour = 12f;

    /// <summary>The night rule every lamp and rule uses: 0 &lt; h &lt; 7 or h &gt; 19.</summary>
    public static bool IsNightHour(float h) => (h > 0f && h < 7f) || h > 19f;

    /// <summary>The drive controller on the scene object named "Main", or null.</summary>
    public static MainGameplay? FindMain() =>
        Blinker.Platform.Engine.SceneObject.Find("Main")?.GetComponent<MainGameplay>();
}
