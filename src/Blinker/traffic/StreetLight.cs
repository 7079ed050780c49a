using Blinker.Drive;
using Blinker.Platform.Engine;

namespace Blinker.Traffic;

/// <summary>A street lamp whose halos light at night; it looks at the hour every 10 s.</summary>
public sealed class StreetLight : Component
{
    public const float CheckInterval = 10f;

    public MainGameplay? main;
    public SceneObject[] halos = [];
    public float last_update;

    protected override void Start()
    {
        main = MainGameplay.FindMain();
        SetHalos(false);
    }

    protected override void LateUpdate()
    {
        if (Time.time - last_update <= CheckInterval) return;
        // Without a drive there is no hour to follow: the lamp stays dark.
        if (main != null) SetHalos(MainGameplay.IsNightHour(main.sky_hour));
        last_update = Time.time;
    }

    private void SetHalos(bool on)
    {
        foreach (var h in halos) h?.SetActive(on);
    }
}
