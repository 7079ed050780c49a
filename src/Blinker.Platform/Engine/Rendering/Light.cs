namespace Blinker.Platform.Engine.Rendering;

public enum LightType { Directional, Point, Spot }

/// <summary>A light. Point and spot lights reach <see cref="Range"/> metres; the renderer uses the 8 nearest the camera.</summary>
public sealed class Light : Component
{
    public LightType Type = LightType.Point;
    public Color Color = Color.White;
    public float Intensity = 1f;
    /// <summary>Reach of a point or spot light, m.</summary>
    public float Range = 10f;
    /// <summary>Full cone angle of a spot light, degrees.</summary>
    public float SpotAngle = 45f;

    protected internal override void OnEnable() => RenderRegistry.Add(RenderRegistry.Current.Lights, this);
    protected internal override void OnDisable() => RenderRegistry.Remove(RenderRegistry.Current.Lights, this);
}
