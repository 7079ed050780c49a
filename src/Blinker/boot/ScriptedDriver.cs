using Blinker.Controls;
using Blinker.Platform.VehiclePhysics;

namespace Blinker.Boot;

/// <summary>
/// A driver that follows a script by working the input bridge's controls, as the on-screen pedals, steer
/// buttons and gear keys do: the bench and the tests drive exactly the path a player's input takes. The bridge
/// runs in button steering with the automatic gearbox, whatever the profile says.
/// </summary>
public sealed class ScriptedDriver : VehicleController
{
    /// <summary>What to press this frame, given the driver: pedals, steer, the gear wanted and the starter.</summary>
    public Func<ScriptedDriver, VehicleInput>? Script;

    protected override void Awake()
    {
        base.Awake();
        UseScriptSettings();
    }

    protected override void Start()
    {
        UseScriptSettings();
        base.Start();
    }

    private void UseScriptSettings()
    {
        drivingMode = 1;
        manual = false;
        mph = 0;
        controller_connected = false;
    }

    protected override void GetInput(ref VehicleInput input)
    {
        if (Script != null)
        {
            var want = Script(this);
            if (want.StartEngine) StartEngine();
            gas = want.Throttle;
            brakeValue = want.Brake;
            handbrakeValue = want.Handbrake;
            steer = want.Steer;
            clutch = want.Clutch;
            int current = Dynamics?.Gearbox.Gear ?? Gearbox.Neutral;
            if (want.TargetGear != current && changed_gear)
            {
                gear_to_change = want.TargetGear;
                changed_gear = false;
            }
        }
        base.GetInput(ref input);
    }

    // The drive's starter when there is one (it also releases the handbrake), else the engine's own.
    private void StartEngine()
    {
        if (Dynamics is not { } d || d.EngineOn || d.Engine.Cranking) return;
        if (main != null) main.StartStopEngine(true);
        else d.Engine.Start();
    }
}
