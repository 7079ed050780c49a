using Blinker.Platform.Engine;

namespace Blinker.Traffic;

/// <summary>Halos lit for 0.5 s of every 1.15 s: a warning beacon, a mast light.</summary>
public sealed class BlinkLight : Component
{
    public const float DarkFor = 0.65f, Cycle = 1.15f;

    public SceneObject[] halos = [];
    public float last_update;

    protected override void LateUpdate()
    {
        float c = Time.time - last_update;
        foreach (var h in halos) h?.SetActive(c > DarkFor);
        if (c > Cycle) last_update = Time.time;
    }
}
