/*
 * Accumulates a signed, speed-scaled timer every frame and writes it to the sibling renderer's
 * material instance, where the shader property named here receives it.
 */
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Environment;

/// <summary>Scrolls an environment texture (water, clouds): a running timer in the material's "_EnvTimer".</summary>
public sealed class SetScrollSpeed : Component
{
    public const string Property = "_EnvTimer";

    public bool flipDirection;
    public float speed;
    public float timer;
    private MeshRenderer? _renderer;

    protected override void Start()
    {
        _renderer = GetComponent<MeshRenderer>();
        if (_renderer == null) Log.WarnOnce("env:" + Name, $"{Name}: SetScrollSpeed without a renderer");
    }

    protected override void Update()
    {
        // Adding per frame keeps the value continuous when speed or flipDirection changes midway;
        // a flip runs it back from where it stands.
        timer += Time.deltaTime * speed * (flipDirection ? -1f : 1f);
        _renderer?.GetMaterialInstance().SetFloat(Property, timer);
    }
}
