using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Animation;
using Blinker.Platform.Engine.Particles;

namespace Blinker.Traffic;

/// <summary>A bystander who lifts a cigarette every 5.5 s and breathes out smoke every 6.2 s.</summary>
public sealed class SmokingCharacter : Component
{
    public const float AnimEvery = 5.5f, SmokeEvery = 6.2f;

    public AnimationPlayer? anim;
    public ParticleSystem? smoke;
    public float last_update, last_update_smoke;

    protected override void Update()
    {
        float now = Time.time;
        if (now - last_update > AnimEvery) { last_update = now; anim?.Play(); }
        if (now - last_update_smoke > SmokeEvery) { last_update_smoke = now; smoke?.Emit(12); smoke?.Play(); }
    }
}
