using System.Numerics;
using Blinker.Drive;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;

namespace Blinker.Controls.Cameras;

/// <summary>The exterior view: an orbit around the vehicle, turned by dragging and zoomed by pinching.</summary>
public class CamTouchExt : TouchOrbitCamera
{
    public MainGameplay? main;
    public bool trailer_attached;

    protected override void Update()
    {
        var input = InputSystem.Current;
        var touches = input.Touches;
        bool held = CameraController.ControlHeld();
        if (touches.Count == 1 && touches[0].Phase == TouchPhase.Moved && !held)
            Drag(touches[0].DeltaPosition);
        else if (touches.Count == 2 && touches[0].Phase == TouchPhase.Moved && touches[1].Phase == TouchPhase.Moved && !held)
            distance += 0.1f * PinchChange(touches[0], touches[1]);
        TurnByGamepad(input);
    }

    /// <summary>The fingers' separation before this movement minus their separation now, px.</summary>
    public static float PinchChange(Touch a, Touch b)
    {
        float before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
        return before - Vector2.Distance(a.Position, b.Position);
    }

    protected override void LateUpdate()
    {
        if (target == null || MainGameplay.paused) return;
        var v = main?.vehicle;
        Orbit(target.Transform, WantedDistance(distance, v?.vehicleSpeed_Km ?? 0f, v?.BrakeInput ?? 0f));
    }

    /// <summary>Wanted distance by speed in km/h: a little further out as the vehicle goes faster, closer while braking.</summary>
    public static float WantedDistance(float distance, float kmh, float brake)
    {
        if (brake > 0.5f && kmh > 1f) return distance - 0.1f;
        if (kmh < 3f) return distance;
        if (kmh < 10f) return distance + 0.4f;
        if (kmh < 25f) return distance + 0.5f;
        if (kmh < 40f) return distance + 0.52f;
        return distance + 0.53f;
    }
}
