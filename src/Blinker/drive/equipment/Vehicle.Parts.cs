/*
 * Completes a vehicle's references by looking up child objects of its model by path, adding the
 * mirror, lamp, wiper or audio component where none exists. Start runs FindParts before it
 * switches lamps, mirrors and smoke to their initial state, so whatever is found here gets that
 * state too. Values already set are kept, and a missing child leaves its field null or its array
 * empty, which the switching code tolerates.
 */
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Animation;
using Blinker.Platform.Engine.Audio;
using Blinker.Platform.Engine.Particles;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Ui;
using Blinker.Replay;

namespace Blinker.Drive.Equipment;

// Wiring from the vehicle model's standard child names, for whatever content left unset.
public partial class Vehicle
{
    /// <summary>Fills the lamp arrays, mirrors, effects, wipers and plate from the model's child names where they are empty.</summary>
    public void FindParts()
    {
        // The tail lamps sit in the low-beam array, so headlight phase 1 lights them and phase 0
        // puts them out. One lamp already in an array suppresses the search for that whole array.
        if (low_beam.Length == 0) low_beam = Lamps("Lights/HeadLight_L", "Lights/HeadLight_R", "Lights/TailLight_L", "Lights/TailLight_R");
        if (high_beam.Length == 0) high_beam = Lamps("Lights/HighBeam_L", "Lights/HighBeam_R");
        if (stops.Length == 0) stops = Lamps("Lights/BrakeLight_L", "Lights/BrakeLight_R");
        if (rear_lights.Length == 0) rear_lights = Lamps("Lights/ReverseLight_L", "Lights/ReverseLight_R");
        if (blinkers_left.Length == 0) blinkers_left = Lamps("Lights/Blinker_FL", "Lights/Blinker_RL");
        if (blinkers_right.Length == 0) blinkers_right = Lamps("Lights/Blinker_FR", "Lights/Blinker_RR");
        projection_light ??= Transform.Find("Lights/Projector")?.SceneObject;
        if (mirrors.Length == 0)
            mirrors = new[] { "Mirrors/Mirror_L", "Mirrors/Mirror_R", "Mirrors/Mirror_C" }
                .Select(p => Transform.Find(p)?.SceneObject)
                .Where(o => o != null)
                .Select(o => o!.GetComponent<Mirror>() ?? o.AddComponent<Mirror>())
                .ToArray();
        RearCamL ??= Transform.Find("Mirrors/Mirror_L")?.SceneObject.GetComponentInChildren<Camera>(true);
        RearCamR ??= Transform.Find("Mirrors/Mirror_R")?.SceneObject.GetComponentInChildren<Camera>(true);
        driver_anim ??= Transform.Find("Driver")?.SceneObject.GetComponentInChildren<AnimationPlayer>(true);
        // Only the first smoke system is looked up; smoke_system2 stays as content set it.
        smoke_system ??= Transform.Find("Exhaust")?.SceneObject.GetComponentInChildren<ParticleSystem>(true);
        var w = Transform.Find("Wipers")?.SceneObject;
        if (w != null && wipers == null)
        {
            wipers = w.GetComponent<Wipers>() ?? w.AddComponent<Wipers>();
            if (wipers.wipers.Length == 0)
                wipers.wipers = new[] { "Wiper_L", "Wiper_R" }.Select(n => w.Transform.Find(n)).Where(t => t != null).ToArray()!;
        }
        // Sounds the content left out come from the library, so every vehicle has a horn and a relay.
        if (sound_horn == null) { sound_horn = SceneObject.AddComponent<AudioSource>(); sound_horn.Clip = SoundLibrary.Get(category == 0 ? "horn" : "horn_truck"); }
        // No clip is set because Tick passes one with each PlayOneShot. A separate source keeps
        // the horn's Stop from cutting the relay's clicks.
        sound_blink ??= SceneObject.AddComponent<AudioSource>();
        nameplate_text ??= Transform.Find("Plate_R")?.SceneObject.GetComponentInChildren<TextMesh3D>(true);
    }

    private VehicleLight[] Lamps(params string[] paths)
    {
        var list = new List<VehicleLight>();
        foreach (var p in paths)
        {
            // A path with no child is skipped, so four paths with one missing give three lamps,
            // still in path order.
            var o = Transform.Find(p)?.SceneObject;
            if (o != null) list.Add(o.GetComponent<VehicleLight>() ?? o.AddComponent<VehicleLight>());
        }
        return list.ToArray();
    }
}
