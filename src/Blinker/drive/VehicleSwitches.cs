using Blinker.Drive.Equipment;

namespace Blinker.Drive;

/// <summary>
/// The driver's switches as the drive knows them: lights, blinkers, hazards, cruise control, horn, wipers and the
/// seatbelt. Each switch is thrown on the vehicle (when there is one) and mirrored here for the on-screen buttons
/// and the input bridge; without a vehicle the switch still remembers its position.
/// </summary>
public sealed class VehicleSwitches
{
    /// <summary>Direction of the running turn signal: -1 left, 0 off, 1 right.</summary>
    public int turn_signal;
    public bool cruise_control, brake_lights, reverse_lights, horn_on, hazards_on, wipers_on;
    /// <summary>0 off, 1 low beam, 2 high beam.</summary>
    public int headlights_phase;
    /// <summary>The first low beam of the drive was switched on (it may earn the night bonus once).</summary>
    public bool headlights_set_when_night;
    public bool seatbelt_on;
    /// <summary>The gamepad's two stalk axes were pushed and not yet let back to the centre.</summary>
    public bool pressed_blink, pressed_ehz;

    /// <summary>An axis used as a two-way stalk: +1 or -1 once per push past half way, re-armed near the centre.</summary>
    public static int StalkPush(ref bool latched, float axis)
    {
        if (!latched && axis > 0.5f) { latched = true; return 1; }
        if (!latched && axis < -0.5f) { latched = true; return -1; }
        if (axis > -0.1f && axis < 0.1f) latched = false;
        return 0;
    }

    /// <summary>The indicator stalk: a second push the same way cancels, the other way switches sides.</summary>
    public void TurnSignals(Vehicle? vehicle, int dir)
    {
        bool left = vehicle?.leftBlinkers ?? turn_signal == -1, right = vehicle?.rightBlinkers ?? turn_signal == 1;
        int? result = TurnSignalResult(dir, left, right);
        if (result == null) return;
        vehicle?.TurnSignals(result.Value);
        turn_signal = result.Value;
    }

    /// <summary>What a stalk push does given the blinkers running now; null for nothing.</summary>
    public static int? TurnSignalResult(int dir, bool left, bool right)
    {
        if (dir == -1 && left) return 0;
        if (dir == 1 && right) return 0;
        if (dir == 1 && left) return 1;
        if (dir == -1 && right) return -1;
        if (!left && !right) return dir;
        return null;
    }

    /// <summary>off → low → high → off; true when this is the drive's first low beam.</summary>
    public bool NextHeadlights(Vehicle? vehicle)
    {
        headlights_phase = (headlights_phase + 1) % 3;
        vehicle?.Headlights(headlights_phase);
        if (headlights_phase != 1 || headlights_set_when_night) return false;
        headlights_set_when_night = true;
        return true;
    }

    /// <summary>The lights go out with the engine.</summary>
    public void LightsOff(Vehicle? vehicle)
    {
        vehicle?.Headlights(0);
        headlights_phase = 0;
    }

    public void CruiseControl(Vehicle? vehicle, bool on)
    {
        if (vehicle != null) { vehicle.CruiseControl(on); cruise_control = vehicle.cruiseControl; }
        else cruise_control = on;
    }

    public void StopLights(Vehicle? vehicle, bool on) { brake_lights = on; vehicle?.StopLights(on); }
    public void RearLights(Vehicle? vehicle, bool on) { reverse_lights = on; vehicle?.RearLights(on); }
    public void WiperSwitch(Vehicle? vehicle) { wipers_on = !wipers_on; vehicle?.WiperSwitch(); }
    public void Horn(Vehicle? vehicle, bool on) { horn_on = on; vehicle?.Horn(on); }

    public void Hazards(Vehicle? vehicle)
    {
        if (vehicle != null) { vehicle.Hazards(); hazards_on = vehicle.hazards; turn_signal = 0; }
        else hazards_on = !hazards_on;
    }

    /// <summary>Takes over what the vehicle's own logic changed (a blinker cancelled by the wheel, cruise dropped).</summary>
    public void Mirror(Vehicle vehicle)
    {
        turn_signal = vehicle.leftBlinkers ? -1 : vehicle.rightBlinkers ? 1 : 0;
        hazards_on = vehicle.hazards;
        cruise_control = vehicle.cruiseControl;
    }
}
