using System.Numerics;
using Blinker.Drive;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Ui;
using Blinker.State;

namespace Blinker.Controls;

/// <summary>
/// The on-screen steering wheel of the wheel mode: a finger (the mouse) grabs it inside its square and turns it
/// about its centre; let go, it springs back. The angle becomes the bridge's steer, weakened with speed.
/// Works in screen pixels with the origin bottom-left, as the touches are.
/// </summary>
public class TouchSteeringWheel : Component
{
    public MainGameplay? main;
    public bool visible = true;
    /// <summary>Wheel angle at full lock, degrees.</summary>
    public float maximumAngle = 500f;
    /// <summary>Side of the square wheel picture, px; set from the screen width at start.</summary>
    public float wheelSize = 256f;
    public Vector2 deltaPivot;
    /// <summary>Return-to-centre speed, degrees per second.</summary>
    public float wheelFreeSpeed = 200f;
    public string wheelTexture = "SteeringWheels/car_swheel";
    /// <summary>Current angle, degrees; positive turns left.</summary>
    public float wheelAngle;
    public bool wheelBeingHeld;
    /// <summary>Screen rectangle of the picture, origin top-left: x, y, width, height.</summary>
    public Vector4 wheelPosition;
    /// <summary>Centre of the picture in touch coordinates (origin bottom-left).</summary>
    public Vector2 wheelCenter;
    public float wheelTempAngle;
    public int touchId = -1;
    public bool swheel_mode;

    /// <summary>Keyboard turning, -1 (left) .. 1 (right); turns the wheel while no finger holds it.</summary>
    public float keyTurn;
    /// <summary>Keyboard turning rate, degrees per second: full lock in about a second.</summary>
    public float keyTurnSpeed = 450f;
    /// <summary>Optional picture: rotated by the wheel angle and kept over <see cref="wheelPosition"/>.</summary>
    public UiWidget? picture;
    /// <summary>The part of the picture that turns (spokes, mark); the whole picture when not set.</summary>
    public UiWidget? rotor;
    /// <summary>A finger this close to the centre does not turn the wheel (its angle is meaningless there), px.</summary>
    public const float DeadRadius = 20f;

    private VehicleController? Bridge => main?.vController;

    public float GetAngle() => wheelAngle;

    protected override void Start()
    {
        main ??= SceneObject.Find("Main")?.GetComponent<MainGameplay>();
        if (Level.GetDrivingMode() == 2) swheel_mode = true;
        Layout(InputSystem.Current.ScreenSize);
    }

    /// <summary>Places the wheel in the lower-left corner for a screen of this size (px).</summary>
    public void Layout(Vector2 screen)
    {
        wheelSize = (int)screen.X * 285 / 1280;
        wheelBeingHeld = false;
        float x = 10f, y = screen.Y - wheelSize - 10f;
        wheelPosition = new Vector4(x, y, wheelSize, wheelSize);
        wheelCenter = new Vector2(x + wheelSize / 2f, screen.Y - y - wheelSize / 2f);
        wheelAngle = 0f;
    }

    /// <summary>Unsigned angle between the screen's up and the vector from the centre to p, degrees 0..180.</summary>
    private float AngleTo(Vector2 p)
    {
        var d = p - wheelCenter;
        if (d.LengthSquared() < 1e-8f) return 0f;
        return Mathx.Angle(new Vector3(0, 1, 0), new Vector3(d.X, d.Y, 0));
    }

    protected override void Update()
    {
        // A hidden wheel takes no fingers: the panel over it has them.
        if (!swheel_mode || !visible)
        {
            if (wheelBeingHeld) { wheelBeingHeld = false; touchId = -1; InputController.sWheelPressed = false; }
            SyncPicture();
            return;
        }
        var input = InputSystem.Current;
        float dt = Time.deltaTime;
        if (Bridge is { autopilot: true } auto)
        {
            // The instructor steers; the wheel shows its hands.
            wheelBeingHeld = false; touchId = -1;
            wheelAngle = Math.Clamp(-auto.steer * maximumAngle, -maximumAngle, maximumAngle);
            SyncPicture();
            return;
        }
        float screenH = input.ScreenSize.Y;
        if (wheelBeingHeld)
        {
            InputController.sWheelPressed = true;
            Vector2 p = Vector2.Zero;
            bool letGo = false;
            foreach (var t in input.Touches)
            {
                if (t.FingerId != touchId) continue;
                p = t.Position;
                letGo = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            }
            float a = AngleTo(p);
            if (Vector2.Distance(p, wheelCenter) > DeadRadius)
            {
                float d = a - wheelTempAngle;
                if (p.X > wheelCenter.X) wheelAngle -= d;
                else wheelAngle += d;
            }
            wheelAngle = Math.Clamp(wheelAngle, -maximumAngle, maximumAngle);
            wheelTempAngle = a;
            if (letGo) { wheelBeingHeld = false; touchId = -1; }
        }
        else
        {
            InputController.sWheelPressed = false;
            foreach (var t in input.Touches)
            {
                if (t.Phase != TouchPhase.Began) continue;
                float topY = screenH - t.Position.Y;
                if (t.Position.X < wheelPosition.X || t.Position.X > wheelPosition.X + wheelPosition.Z
                    || topY < wheelPosition.Y || topY > wheelPosition.Y + wheelPosition.W) continue;
                wheelBeingHeld = true;
                wheelTempAngle = AngleTo(t.Position);
                touchId = t.FingerId;
            }
            if (!wheelBeingHeld && keyTurn != 0f)
                wheelAngle = Math.Clamp(wheelAngle - keyTurn * keyTurnSpeed * dt, -maximumAngle, maximumAngle);
            else if (MathF.Abs(wheelAngle) > 1e-3f)
            {
                float step = wheelFreeSpeed * dt;
                if (step > MathF.Abs(wheelAngle)) { wheelAngle = 0f; SyncPicture(); return; }
                wheelAngle -= MathF.Sign(wheelAngle) * step;
            }
        }
        WriteSteer();
        SyncPicture();
    }

    /// <summary>Share of the wheel's output that reaches the steering at this display-unit speed.</summary>
    public static float SpeedFactor(float speed) => speed < 25f ? 1f : speed < 50f ? 0.9f : speed < 80f ? 0.8f : 0.7f;

    private void WriteSteer()
    {
        var v = Bridge;
        if (v == null || v.vehicleSpeed < 0f) return;
        v.steer = -wheelAngle / maximumAngle * SpeedFactor(v.vehicleSpeed);
    }

    protected override void OnDisable()
    {
        // The picture hangs on the UI root, not on this object: it must not stay behind when the controls go.
        if (picture is { IsDestroyed: false }) picture.SceneObject.SetActive(false);
    }

    private void SyncPicture()
    {
        if (picture == null) return;
        if (picture.SceneObject.ActiveSelf != (visible && swheel_mode)) picture.SceneObject.SetActive(visible && swheel_mode);
        var root = picture.Root;
        if (root == null) return;
        float screenH = InputSystem.Current.ScreenSize.Y;
        var centre = new Vector2(wheelPosition.X + wheelPosition.Z / 2f, screenH - wheelPosition.Y - wheelPosition.W / 2f) + deltaPivot;
        var r = root.ScreenToReference(centre);
        picture.Transform.LocalPosition = new Vector3(r.X, r.Y, 0);
        float size = wheelSize / root.Scale;
        picture.Transform.LocalScale = new Vector3(size / MathF.Max(1f, picture.Size.X), size / MathF.Max(1f, picture.Size.Y), 1f);
        (rotor ?? picture).Transform.LocalEulerAngles = new Vector3(0, 0, wheelAngle);
    }
}
