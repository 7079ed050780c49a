using Blinker.Platform.Engine;

namespace Blinker;

/// <summary>The garage's orbit: like the exterior view, but drags count only in the middle of the screen and it never zooms.</summary>
public class CamTouchGarage : Component
{
    public SceneObject? target;
    public float distance = 10f;
    public float xSpeed = 5f, ySpeed = 2.5f;
    public float yMinLimit = -20f, yMaxLimit = 80f;
    public float distMinLimit = 5f, distMaxLimit = 50f;
    public float orbitDamping = 2f, distDamping = 4f;
    public float x, y, dist;
    public float height_adjustment = 20f;
    public float shake, shakeAmount = 0.2f, decreaseFactor = 1f;
    public float last_update_damping;
    /// <summary>Dead margins at the screen's sides and at its top and bottom, px.</summary>
    public float screen_nopress_range_x, screen_nopress_range_y;
    /// <summary>Drags are accepted.</summary>
    public bool can_move = true;

    private bool _settled;

    protected override void Start()
    {
        orbitDamping = 100f;
        distDamping = 100f;
        last_update_damping = Time.time;
        var e = Transform.EulerAngles;
        x = e.Y;
        y = e.X + height_adjustment;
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
            {
                x += touches[0].DeltaPosition.X * xSpeed;
                y -= touches[0].DeltaPosition.Y * ySpeed;
            }
        }
        if (MainGameplay.controller_connected)
        {
            x += input.GetAxis("CamX") * xSpeed;
            y -= input.GetAxis("CamY") * ySpeed;
        }
    }

    protected override void LateUpdate()
    {
        if (target == null) return;
        distance = Math.Clamp(distance, distMinLimit, distMaxLimit);
        CamTouchExt.Orbit(Transform, target.Transform, distance, ref x, ref y, ref distance, ref dist, ref shake, ref orbitDamping, ref distDamping,
            ref _settled, yMinLimit, yMaxLimit, distMinLimit, distMaxLimit, height_adjustment, shakeAmount, decreaseFactor, last_update_damping);
    }

    public static float ClampAngle(float a, float min, float max) => CamTouchExt.ClampAngle(a, min, max);
}
