using System.Numerics;
using Blinker.Drive;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;

namespace Blinker.Controls.Cameras;

/// <summary>The driver's view: looks around from the eye point by dragging, then settles rigidly with the vehicle.</summary>
public class CamTouchInt : Component
{
    /// <summary>Yaw limits of the look-around, degrees.</summary>
    public const float YawMin = -35f, YawMax = 40f;

    public SceneObject? target;
    /// <summary>Pivot created under the target's parent; the camera sits on it.</summary>
    public SceneObject? t_helper;
    public MainGameplay? main;
    public float x, y;
    /// <summary>Base distance behind the eye point, m.</summary>
    public float distance;
    public float distDamping = 2f;
    public float dist;
    public float yMinLimit = -8f, yMaxLimit = 20f;
    /// <summary>Game time of the player's last drag.</summary>
    public float rotating_with_touch = float.NegativeInfinity;

    protected override void Start() => y = 0f;

    protected override void OnDestroy()
    {
        if (t_helper != null) SceneObject.Destroy(t_helper);
        t_helper = null;
    }

    protected override void LateUpdate()
    {
        if (target == null || MainGameplay.paused) return;
        if (t_helper == null || t_helper.IsDestroyed)
        {
            t_helper = new SceneObject("t_helper");
            t_helper.Transform.SetParent(target.Transform.Parent, false);
        }
        var input = InputSystem.Current;
        var touches = input.Touches;
        foreach (var t in touches)
            if (t.TapCount == 2) { x = 0f; y = 0f; break; }
        if (touches.Count >= 1 && !CameraController.ControlHeld() && touches[0].Phase == TouchPhase.Moved)
        {
            x += touches[0].DeltaPosition.X * 0.5f;
            y -= touches[0].DeltaPosition.Y * 0.5f;
            rotating_with_touch = Time.time;
        }
        if (MainGameplay.controller_connected)
        {
            x += input.GetAxis("CamX");
            y -= input.GetAxis("CamY");
        }
        x = ClampAngle(x, YawMin, YawMax);
        y = ClampAngle(y, yMinLimit, yMaxLimit);
        var v = main?.vehicle;
        dist = Mathx.Lerp(dist, WantedDistance(distance, v?.vehicleSpeed_Km ?? 0f, v?.BrakeInput ?? 0f), distDamping * Time.deltaTime);

        var te = target.Transform.EulerAngles;
        float pitch = y + te.X, yaw = x + te.Y;
        if (Time.time - rotating_with_touch > 1f) Transform.LocalEulerAngles = new Vector3(pitch, yaw, te.Z);
        else
        {
            var cur = Transform.LocalEulerAngles;
            float k = 2f * Time.deltaTime;
            Transform.LocalEulerAngles = new Vector3(Mathx.LerpAngle(cur.X, pitch, k), Mathx.LerpAngle(cur.Y, yaw, k), te.Z);
        }
        var tt = target.Transform;
        t_helper.Transform.LocalPosition = tt.LocalPosition + Vector3.Transform(new Vector3(0f, 0f, -dist), tt.LocalRotation);
        Transform.Position = t_helper.Transform.Position;
    }

    /// <summary>The eye moves back a few centimetres as the vehicle speeds up; braking brings it to the base distance.</summary>
    public static float WantedDistance(float distance, float kmh, float brake)
    {
        if (kmh > 1f && brake > 0.5f) return distance;
        if (kmh < 3f) return distance;
        if (kmh < 10f) return distance + 0.03f;
        if (kmh < 25f) return distance + 0.04f;
        if (kmh < 40f) return distance + 0.05f;
        return distance + 0.06f;
    }

    /// <summary>Wraps once by a full turn when past ±360, then clamps.</summary>
    public static float ClampAngle(float a, float min, float max)
    {
        if (a < -360f) a += 360f;
        else if (a > 360f) a -= 360f;
        return Math.Clamp(a, min, max);
    }
}
