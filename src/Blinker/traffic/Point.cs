using Blinker.Platform.Engine;

namespace Blinker.Traffic;

/// <summary>A marker placed in maps: spins its <see cref="rotable"/> by a degree a frame and shows a hidden part again 3 s after it is asked to.</summary>
public sealed class Point : Component
{
    /// <summary>Seconds after <see cref="Unhide"/> at which <see cref="to_hide"/> shows again.</summary>
    public const float UnhideAfter = 3f;

    public SceneObject? to_hide;
    public SceneObject? rotable;
    public float last_update;
    public bool unhide;

    public void Hide() => to_hide?.SetActive(false);

    public void Unhide()
    {
        last_update = Time.time;
        unhide = true;
    }

    protected override void LateUpdate()
    {
        if (rotable is { ActiveInHierarchy: true })
            rotable.Transform.Rotation = Mathx.Euler(0f, rotable.Transform.EulerAngles.Y + 1f, 0f);
        if (unhide && Time.time - last_update > UnhideAfter)
        {
            to_hide?.SetActive(true);
            unhide = false;
        }
    }
}
