using System.Numerics;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;
using Blinker.Platform.Ui;

namespace Blinker.Content.Vehicles;

public sealed partial class VehicleModelBuilder
{
    /// <summary>Top of the speedometer dial, km/h: its needle sweeps clockwise from 120° at rest to −120° there.</summary>
    public const float DialKmh = 240f;

    /// <summary>
    /// What buses and trucks carry besides: the cockpit instruments (<see cref="DashBoard"/> turns the
    /// speedometer's needle and writes the digital read-out between the dials), and the range gearbox
    /// (<see cref="TruckTransmission"/>) where the catalogue gives the vehicle one.
    /// </summary>
    private static void EquipHeavy(SceneObject root, VehicleCatalogueEntry e)
    {
        var dash = root.AddComponent<DashBoard>();
        var board = root.Transform.Find("Interior/Dashboard");
        dash.speedoMeterNeedleOnBoard = board?.Find("Speedometer/Needle");
        dash.speedoMeterNeedleAngle = 120f;
        dash.speedoMeterFactor = -240f / DialKmh;
        if (board != null)
        {
            // Turned to read from the driver's seat, behind the board.
            var readout = Child(board, "DigitalSpeedo", new Vector3(0, -0.065f, -0.004f), Layers.Interior, Mathx.Euler(0, 180, 0));
            var text = readout.AddComponent<TextMesh3D>();
            text.Color = new Color(0.45f, 0.95f, 0.55f);
            text.CharacterSize = 0.018f;
            text.Text = DashBoard.Digital(0f);
            dash.digitalSpeedoOnBoard = text;
        }
        if (e.RangeGearbox is { } range)
        {
            var box = root.AddComponent<TruckTransmission>();
            box.MaxEngineRPM = range.MaxRpm;
            box.MinEngineRPM = range.MinRpm;
        }
    }
}
