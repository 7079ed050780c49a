using Blinker.Platform.Engine;
using Blinker.State;

namespace Blinker.Traffic;

/// <summary>Launches a flock of birds from its place now and then; switched off on the cheaper quality levels.</summary>
public sealed class BirdsBehaviour : Component
{
    /// <summary>The flock template, made at this object's place and turn.</summary>
    public SceneObject? birdsPrefab;
    /// <summary>Game time of the next flock, s.</summary>
    public float birdTimer;

    /// <summary>
    /// The engine's quality level for the stored device class: the lower two classes run at level 0, the top class
    /// keeps the scene's own, which is 3.
    /// </summary>
    public static int QualityLevel => Level.GetDeviceRange() >= 2 ? 3 : 0;

    protected override void Start()
    {
        if (QualityLevel <= 2) { Enabled = false; return; }
        birdTimer = Time.time + GameEngine.Current.Cosmetic.Range(2, 5);
    }

    protected override void Update()
    {
        if (Time.time <= birdTimer) return;
        if (birdsPrefab != null) SceneObject.Instantiate(birdsPrefab, Transform.Position, Transform.Rotation).SetActive(true);
        birdTimer = Time.time + GameEngine.Current.Cosmetic.Range(5, 20);
    }
}
