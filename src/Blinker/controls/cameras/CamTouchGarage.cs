using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;

namespace Blinker.Controls.Cameras;

/// <summary>The garage's orbit: like the exterior view, but drags count only in the middle of the screen and it never zooms.</summary>
public class CamTouchGarage : TouchOrbitCamera
{
    /// <summary>Dead margins at the screen's sides and at its top and bottom, px.</summary>
    public float screen_nopress_range_x, screen_nopress_range_y;
    /// <summary>Drags are accepted.</summary>
    public bool can_move = true;

    protected override void Start()
    {
        base.Start();
        var screen = InputSystem.Current.ScreenSize;
        screen_nopress_range_x = screen.X * 0.15f;
        screen_nopress_range_y = screen.Y * 0.25f;
    }

    protected override void Update()
    {
        if (!can_move) return;
        var input = InputSystem.Current;
        var touches = input.Touches;
        var screen = input.ScreenSize;
        if (touches.Count == 1 && touches[0].Phase == TouchPhase.Moved)
        {
            var p = touches[0].Position;
            if (p.X > screen_nopress_range_x && p.X < screen.X - screen_nopress_range_x
                && p.Y > screen_nopress_range_y && p.Y < screen.Y - screen_nopress_range_y)
                Drag(touches[0].DeltaPosition);
        }
        TurnByGamepad(input);
    }

    protected override void LateUpdate()
    {
        if (target == null) return;
        distance = Math.Clamp(distance, distMinLimit, distMaxLimit);
        Orbit(target.Transform, distance);
    }
}
