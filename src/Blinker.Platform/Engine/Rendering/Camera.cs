using System.Numerics;

namespace Blinker.Platform.Engine.Rendering;

public enum CameraClear { Color, DepthOnly, Nothing }

/// <summary>A normalised rectangle of the screen or target, 0 to 1, origin at the bottom left.</summary>
public record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewportRect Full = new(0, 0, 1, 1);
}

/// <summary>
/// Looks down its object's +Z. Cameras draw in <see cref="Depth"/> order, those with a <see cref="TargetTexture"/>
/// before those on the screen.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView = 60f;
    public float Near = 0.3f;
    public float Far = 1000f;
    /// <summary>Per layer, the distance past which that layer's objects are not drawn; 0 uses <see cref="Far"/>.</summary>
    public float[] LayerCullDistances = new float[32];
    /// <summary>Bit per layer; cleared bits are not drawn.</summary>
    public int CullingMask = ~0;
    public CameraClear ClearFlags = CameraClear.Color;
    /// <summary>Background colour; null uses <see cref="RenderSettings.ClearColor"/>.</summary>
    public Color? ClearColor;
    /// <summary>Draw order: lower first.</summary>
    public float Depth;
    public bool Orthographic;
    /// <summary>Half the vertical size of an orthographic view, m.</summary>
    public float OrthoSize = 5f;
    public ViewportRect Viewport = ViewportRect.Full;
    public RenderTexture? TargetTexture;
    /// <summary>False for views from far above (a map) that the distance fog would swallow whole.</summary>
    public bool Fog = true;
    /// <summary>Ambient light for this view alone (a map kept readable at night); null uses <see cref="RenderSettings.AmbientColor"/>.</summary>
    public Color? AmbientColor;

    /// <summary>The enabled camera tagged MainCamera, else the lowest-depth enabled camera drawing to the screen.</summary>
    public static Camera? Main
    {
        get
        {
            if (!GameEngine.HasCurrent) return null;
            Camera? best = null;
            foreach (var c in RenderRegistry.Current.Cameras)
            {
                if (c.CompareTag(MainCameraTag)) return c;
                if (c.TargetTexture == null && (best == null || c.Depth < best.Depth)) best = c;
            }
            return best;
        }
    }

    /// <summary>Width over height of what this camera draws into.</summary>
    public float Aspect
    {
        get
        {
            float w = TargetTexture?.Width ?? Screen.Width, h = TargetTexture?.Height ?? Screen.Height;
            w *= Viewport.Width; h *= Viewport.Height;
            return h > 0 ? w / h : 1f;
        }
    }

    /// <summary>The pure view description culling and drawing work from.</summary>
    public CameraView View => new()
    {
        Position = Transform.Position,
        Rotation = Transform.Rotation,
        FieldOfView = FieldOfView,
        Aspect = Aspect,
        Near = Near,
        Far = Far,
        Orthographic = Orthographic,
        OrthoSize = OrthoSize,
        LayerCullDistances = LayerCullDistances,
        CullingMask = CullingMask,
    };

    /// <summary>Where a world point lands on screen, in pixels from the top left; z is depth along the view (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = View.ToViewSpace(world);
        float w = (TargetTexture?.Width ?? Screen.Width) * Viewport.Width, h = (TargetTexture?.Height ?? Screen.Height) * Viewport.Height;
        float x, y;
        if (Orthographic) { x = p.X / (OrthoSize * Aspect); y = p.Y / OrthoSize; }
        else
        {
            float t = MathF.Tan(FieldOfView * 0.5f * Mathx.Deg2Rad);
            float z = MathF.Max(MathF.Abs(p.Z), 1e-5f);
            x = p.X / (z * t * Aspect); y = p.Y / (z * t);
        }
        return new Vector3((x * 0.5f + 0.5f) * w, (0.5f - y * 0.5f) * h, p.Z);
    }

    protected internal override void OnEnable() => RenderRegistry.Add(RenderRegistry.Current.Cameras, this);
    protected internal override void OnDisable() => RenderRegistry.Remove(RenderRegistry.Current.Cameras, this);
}
