using System.Collections;
using System.Numerics;
using Blinker.Boot;
using Blinker.Content.Traffic;
using Blinker.Content.World;
using Blinker.Controls;
using Blinker.Controls.Cameras;
using Blinker.Drive.Equipment;
using Blinker.Drive.Police;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Audio;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Resources;
using Blinker.Platform.Sky;
using Blinker.Platform.Ui;
using Blinker.Platform.VehiclePhysics;
using Blinker.Platform.VehiclePhysics.Sound;
using Blinker.State;
using Blinker.Traffic;

namespace Blinker.Drive;

// Setting a drive up from the session selection and the profile: map scene, level object, vehicle, traffic,
// quality profile, the first-run panels and the engine mode.
public partial class MainGameplay
{
    /// <summary>A spawner the setup would start for one lane container: its kind ("cars", "bikes", "humans") and distances.</summary>
    public readonly record struct SpawnerPlan(string Kind, Waypoints Lane, float MinDist, float MaxDist);

    /// <summary>The map scene's name suffix: the map number, or "_tutorial" for map 0 level 0 outside free ride.</summary>
    public static string MapName(int mapNo, int level, int freeride, int multiplayer) =>
        multiplayer == 0 && mapNo == 0 && level == 0 && freeride == 0 ? "_tutorial" : mapNo.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The drive is the tutorial (map 0, level 0, single-player school), whose lesson pages open it. Free ride on
    /// map 0 shares the numbers but drives map0, not the tutorial scene, so it opens with its controls instead.
    /// </summary>
    public static bool IsTutorial => MapName(Level.map, Level.map_level, Level.freeride, Level.multiplayer) == "_tutorial";

    /// <summary>The level object's resource path for a selection.</summary>
    public static string LevelPath(int category, int mapNo, int level, int freeride, int multiplayer)
    {
        if (multiplayer == 1) return $"Levels/multiplayer/map{mapNo}";
        if (freeride == 1) return $"Levels/freeride/map{mapNo}";
        return $"Levels/{(category <= 0 ? "cars" : "buses_trucks")}/map{mapNo}/level{level}";
    }

    /// <summary>The vehicle's resource path: Vehicles/car7, Vehicles/bus0, Vehicles/truck3.</summary>
    public static string VehiclePath(int category, int vehicleNo) =>
        $"Vehicles/{(category == 1 ? "bus" : category == 2 ? "truck" : "car")}{vehicleNo}";

    /// <summary>Spawn distances of car and bike spawners: city 120-250 m, highway 200-400 m.</summary>
    public static (float min, float max) SpawnDistances(bool highway) => highway ? (200f, 400f) : (120f, 250f);

    protected override void Awake()
    {
        transition?.SceneObject.SetActive(true);
        transition2?.SceneObject.SetActive(true);
        if (testmode)
        {
            Level.SetVehicle(testmode_veh);
            Level.SetCategory(testmode_cat);
        }
    }

    /// <summary>
    /// Sets up the drive from the session selection (map, level, vehicle) and starts it. The gameplay scene
    /// calls it as it creates the controller; hosts that build their own world (the proving ground, tests)
    /// leave it out and use the controller's switches alone.
    /// </summary>
    public void BeginDrive()
    {
        // The gameplay scene calls this while it is still being built; the routine starts once the scene is live.
        if (SceneObject.IsLive) StartRoutine(Setup());
        else begin_requested = true;
    }

    private bool begin_requested;

    protected override void Start()
    {
        if (!controller_connected) AdvertisingHook?.Invoke();
        if (!begin_requested) return;
        begin_requested = false;
        StartRoutine(Setup());
    }

    private IEnumerator Setup()
    {
        paused = false;
        AudioListener.Volume = 0f;
        DeviceRange();
        string mapName = MapName(Level.map, Level.map_level, Level.freeride, Level.multiplayer);
        string sceneName = "map" + mapName;
        var scenes = GameEngine.Current.Scenes;
        if (scenes.IsRegistered(sceneName) && scenes.GetScene(sceneName) == null)
            yield return scenes.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
        else if (!scenes.IsRegistered(sceneName))
        {
            Log.Error($"drive: no map scene '{sceneName}'; driving on an empty plane");
            yield return null;
        }

        tempMap = SceneObject.Find(sceneName) ?? FallbackGround(sceneName);
        int category = Level.GetCategory();
        string levelPath = LevelPath(category, Level.map, Level.map_level, Level.freeride, Level.multiplayer);
        tempLevel = ResourceStore.Current.Instantiate(levelPath, Vector3.Zero, Quaternion.Identity);
        if (tempLevel == null)
        {
            Log.Error($"drive: no level '{levelPath}'; a free drive from the origin");
            tempLevel = new SceneObject("level");
            tempLevel.AddComponent<MapLevel>().SpawnPoint = new SceneObject("SpawnPoint", tempLevel.Transform).Transform;
        }
        map = tempMap.GetComponent<Map>() ?? tempMap.AddComponent<Map>();
        map_level = tempLevel.GetComponent<MapLevel>() ?? tempLevel.AddComponent<MapLevel>();
        spawnPos = map_level.SpawnPoint ?? tempLevel.Transform;

        string vehiclePath = VehiclePath(category, Level.GetVehicle());
        tempVehicle = ResourceStore.Current.Instantiate(vehiclePath, spawnPos.Position, spawnPos.Rotation)
                      ?? ResourceStore.Current.Instantiate(VehiclePath(0, 0), spawnPos.Position, spawnPos.Rotation);
        if (tempVehicle == null)
        {
            Boot.ContentHealth.Report($"no vehicle '{vehiclePath}' nor Vehicles/car0; the drive cannot start");
            yield break;
        }
        if (map_level.trailer != null && !TrailerLesson.Tows(tempVehicle))
        {
            // A trailer lesson needs a fifth wheel: the school lends its truck.
            Log.Info($"drive: {vehiclePath} cannot tow; the lesson is driven in {TrailerLesson.SchoolTruck}");
            tempVehicle.SetActive(false);
            SceneObject.Destroy(tempVehicle);
            tempVehicle = ResourceStore.Current.Instantiate(TrailerLesson.SchoolTruck, spawnPos.Position, spawnPos.Rotation) ?? tempVehicle;
            category = 2;
        }
        Equip(tempVehicle, category);
        if (vehicle != null && map_level != null) TrailerLesson.Begin(vehicle, map_level);
        LoadSteeringWheelTexture();

        if (vController != null) { vController.handbrakeValue = 1f; vController.gas = 0f; }
        if (vehicle != null) vehicle.main = this;
        main_camera ??= SceneObject.FindObjectOfType<CameraController>();
        if (main_camera != null)
        {
            main_camera.main = this;
            main_camera.veh_cameras = tempVehicle.GetComponent<VehicleCameras>();
            main_camera.UpdateTargets();
        }
        ApplyLevelSky();
        if (Level.multiplayer == 0) StartTraffic();
        if (Level.multiplayer == 0) Content.Traffic.TrafficPeople.Start(this, map, tempVehicle);
        police = Police.PoliceCheck.StartDuty(this, vehicle, map);
        Init2();
        Replay.DriveRecorder.Attach(this);
        setup_done = true;
    }

    /// <summary>Swaps the prefab's own controller for the player's input bridge and adds the drive's equipment.</summary>
    private void Equip(SceneObject obj, int category)
    {
        obj.SetActive(false);
        var old = obj.GetComponent<CarController>();
        var vc = obj.AddComponent<VehicleController>();
        if (old != null && old != vc)
        {
            vc.Dynamics = old.Dynamics;
            vc.DynamicsFactory = old.DynamicsFactory;
            vc.WheelVisuals = old.WheelVisuals;
            vc.GroundMask = old.GroundMask;
            old.Enabled = false;
            SceneObject.Destroy(old);
        }
        vc.main = this;
        var v = obj.GetComponent<Vehicle>() ?? obj.AddComponent<Vehicle>();
        v.category = category;
        v.vehicleController = vc;
        v.rigidbody = obj.GetComponent<Rigidbody>();
        v.main = this;
        if (obj.GetComponent<VehicleCameras>() == null) obj.AddComponent<VehicleCameras>();
        var sound = obj.GetComponentInChildren<EngineSound>() ?? obj.AddComponent<EngineSound>();
        sound.Dynamics = vc.Dynamics;
        obj.SetActive(true);
        v.FindParts();
        if (v.Hitch != null && obj.GetComponent<TrailerCoupler>() == null) obj.AddComponent<TrailerCoupler>();
        vehicle = v;
        vController = vc;
        soundController = sound;
    }

    /// <summary>A plane to stand on when the map scene is missing, so the drive still opens.</summary>
    private static SceneObject FallbackGround(string name)
    {
        var root = new SceneObject(name);
        var g = new SceneObject("Ground", root.Transform);
        var r = g.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Plane(400f, 400f, 8, 8);
        r.Material = new Material(new Color(0.4f, 0.42f, 0.4f), "fallback ground");
        g.AddComponent<BoxCollider>().Size = new Vector3(400f, 0.1f, 400f);
        return root;
    }

    /// <summary>The level's hour and weather (free ride: the selection's) given to the map's sky, and the grip the tyres get.</summary>
    private void ApplyLevelSky()
    {
        sky_script ??= tempMap?.GetComponentInChildren<Platform.Sky.TimeOfDaySky>();
        sky_transform ??= sky_script?.Transform;
        Weather(map_level);
        var weather = Level.freeride == 1 ? Level.freeride_weather : map_level?.weather ?? MapLevel.WeatherType.Sunny;
        if (vController != null)
            vController.GripFactor = weather switch { MapLevel.WeatherType.Rainy => 0.7f, MapLevel.WeatherType.Snowy => 0.45f, _ => 1f };
    }

    /// <summary>One spawner per lane container: car spawners start now; bikes and walkers are only planned yet.</summary>
    private void StartTraffic()
    {
        if (map == null) return;
        var (min, max) = SpawnDistances(map.isHighway);
        traffic_scripts.AddRange(CarTraffic.Start(this, map, tempVehicle));
        foreach (var c in map.bike_waypoints) if (c != null) spawners.Add(new SpawnerPlan("bikes", c, min, max));
        if (Level.GetDeviceRange() is 1 or 2)
            foreach (var c in map.humans_waypoints) if (c != null) spawners.Add(new SpawnerPlan("humans", c, 90f, 200f));
    }

    /// <summary>Second stage of the setup: HUD state, engine mode, first-run panels.</summary>
    public void Init2()
    {
        if (Level.multiplayer == 1)
        {
            if (map_level != null && Level.mp_spawnpos >= 0 && Level.mp_spawnpos < map_level.multiplayer_spawnpoints.Length)
                spawnPos = map_level.multiplayer_spawnpoints[Level.mp_spawnpos];
            multiplayer_gpgs = Net.Session.RoomHud.Attach(this);
            btn_chat?.SetActive(true);
        }
        if (skidmarks != null && vController != null) SceneObject.Instantiate(skidmarks, Vector3.Zero, Quaternion.Identity);
        Time.timeScale = 1f;
        if (val_speed_metric != null) val_speed_metric.Text = Level.GetSpeed() != 0 ? "MPH" : "KM/H";
        if (soundController != null) soundController.Mute = true;

        var d = Dynamics;
        if (vehicle != null && vehicle.category != 0) btn_sportmode?.SetActive(false);
        else if (d != null)
        {
            Drivetrain.Remember(d);
            SportMode();
            led_sport_on?.SceneObject.SetActive(false);
        }

        if (InputSystem.Current.GetJoystickNames().Count > 0)
        {
            controller_connected = true;
            HideMainPanels(true);
            Panel_ControllerMapping?.Show(false);
        }
        else controller_connected = false;

        if (steering_wheel != null) steering_wheel.visible = false;
        bool tutorial = IsTutorial;
        if (Level.GetSetDrivingPopup() != 0 || controller_connected)
        {
            if (!tutorial) SetGUISteering();
            else { HideMainPanels(false); ShowTutorial(0); }
        }
        else
        {
            HideMainPanels(false);
            Panel_DrivingMode?.Show(false);
        }

        Hud.btn_repair?.SetActive(Level.freeride == 1);
        if (Level.freeride == 1)
        {
            btn_seatbelt?.SetActive(false);
            // No belt to fasten here: its warning lamp stays dark.
            if (seatbelt_indicator != null) SetLamp(seatbelt_indicator, null);
            val_time?.SceneObject.SetActive(false);
            val_time2?.SceneObject.SetActive(false);
            string free = Localization.Get("freeride_xp");
            // With the timer hidden the caption takes the middle of its card.
            if (val_xp != null) { val_xp.Text = free; val_xp.Transform.LocalPosition = Vector3.Zero; }
            if (val_xp2 != null) val_xp2.Text = free;
        }
        bool exam = map_level?.exam ?? false;
        if (exam)
        {
            HideMainPanels(false);
            Panel_Exam?.Show(false);
        }
        foreach (var w in new UiWidget?[] { txt_mistakes0, txt_mistakes1, val_mistakes_exam0, val_mistakes_exam1 })
            w?.SceneObject.SetActive(exam);
        if (Level.freeride == 0 && Level.multiplayer == 0) btn_handbrake?.SetActive(false);
        curr_speed_limit = Level.GetSpeed() != 0 ? 30 : 50;
        if (Level.multiplayer == 1) btn_restart?.SetActive(false);
        last_update_fwgear = initial_last_update = Time.time;
        last_update_timer = Time.time;
        InputController.RestartPressed();
        fade_to_black = true;
        go = true;
        started = true;
    }

    private void ShowTutorial(int i)
    {
        curr_tut = i;
        if (i < Panels_Tutorial.Length) Panels_Tutorial[i].Show(false);
    }

    /// <summary>The quality profile of the stored device class: view distances, fog, the lights a view takes, physics step.</summary>
    public void DeviceRange()
    {
        int range = Level.GetDeviceRange();
        switch (range)
        {
            case 0: CameraCullDistances(150, 150, 130, 90, 70, 150); RenderSettings.FogEnabled = false; RenderSettings.MaxLights = 2; break;
            case 1: CameraCullDistances(160, 150, 135, 90, 70, 150); RenderSettings.MaxLights = 4; break;
            default: CameraCullDistances(180, 180, 160, 100, 80, 180); RenderSettings.MaxLights = 8; break;
        }
        // The fog switch outlives the drive: a class-0 drive before this one must not leave the fog off. The map
        // scene loads after this and keeps its own say.
        if (range != 0) RenderSettings.FogEnabled = true;
        Time.fixedDeltaTime = 0.035f;
    }

    /// <summary>The main camera's far plane and its per-layer cull distances; the sky dome just inside the far plane.</summary>
    public void CameraCullDistances(float d_main, float d_buildings, float d_traffic, float d_vegetation, float d_streetobjects, float d_roads)
    {
        var cam = main_camera?.cam ?? Camera.Main;
        if (cam != null) Boot.MapScreenshot.CullDistances(cam, d_main, d_buildings, d_traffic, d_vegetation, d_streetobjects, d_roads);
        cull_main = d_main;
        // Our sky sizes its own dome inside the far plane; only a plain dome object is scaled here.
        if (sky_transform != null && sky_transform.SceneObject.GetComponent<Platform.Sky.TimeOfDaySky>() == null)
            sky_transform.LocalScale = new Vector3(d_main - 30f);
    }

    /// <summary>Shows the steering and gearbox controls of the stored driving mode and gearbox.</summary>
    public void SetGUISteering()
    {
        int mode = Level.GetDrivingMode();
        bool buttons = !controller_connected && mode == 1;
        btn_steer_left?.SetActive(buttons);
        btn_steer_right?.SetActive(buttons);
        btn_clutch?.SetActive(false);
        DriveControls.Current?.ShowSteering(controller_connected ? -1 : mode == 2 ? -1 : mode);
        if (steering_wheel != null)
        {
            bool wheel = !controller_connected && mode == 2;
            if (wheel && swheel_set) { steering_wheel.swheel_mode = true; steering_wheel.visible = true; }
            else
            {
                steering_wheel.visible = false;
                if (wheel) last_update_swheel = Time.time;
            }
        }
        ApplyGearbox();
    }

    /// <summary>The gearbox widgets and mode of the stored gearbox setting; the drivetrain may not stall.</summary>
    private void ApplyGearbox()
    {
        if (Dynamics != null) Dynamics.Engine.CanStall = false;
        int gear = Level.GetGear();
        if (gear == 0)
        {
            automatic_gearbox?.SetActive(true); manual_gearbox?.SetActive(false); hshifter_gearbox?.SetActive(false);
            transmission_mode = 0;
        }
        else if (gear == 1)
        {
            manual_gearbox?.SetActive(true); automatic_gearbox?.SetActive(false); hshifter_gearbox?.SetActive(false);
            transmission_mode = 1;
        }
    }

    /// <summary>Shows or hides the dashboard and the side panels (the dashboard stays put in the interior view).</summary>
    public void HideMainPanels(bool on)
    {
        bool interior = main_camera != null && main_camera.curr_cam == 1;
        if (!interior) { if (on) Panel_Dashboard?.Show(false); else Panel_Dashboard?.Hide(false); }
        if (controller_connected)
        {
            Panel_Left?.Hide(false);
            Panel_Right?.Hide(false);
            return;
        }
        if (on) { Panel_Left?.Show(false); Panel_Right?.Show(false); }
        else { Panel_Left?.Hide(false); Panel_Right?.Hide(false); }
        if (Level.GetDrivingMode() == 2 && steering_wheel != null) steering_wheel.visible = on;
        if (on) SetGUISteering();
        else
        {
            // The steering buttons belong to the side panels and go with them, but the gearbox setting still
            // holds while the panels are down (a manual gearbox stays manual through the tutorial pages).
            btn_steer_left?.SetActive(false);
            btn_steer_right?.SetActive(false);
            ApplyGearbox();
        }
    }

    /// <summary>The driving-mode panel's buttons stored a mode: apply it (the tutorial opens on map 0 level 0).</summary>
    public void DrivingModeSet()
    {
        Level.SetSetDrivingPopup(1);
        Panel_DrivingMode?.Hide(true);
        vController?.RefreshSteeringMode();
        if (!IsTutorial)
        {
            HideMainPanels(true);
            SetGUISteering();
        }
        else
        {
            HideMainPanels(false);
            ShowTutorial(0);
        }
    }

    /// <summary>Toggles normal (softened) and sport (as loaded) engine mode; cars only.</summary>
    public void SportMode()
    {
        Drivetrain.ToggleSportMode(Dynamics, vehicle);
        led_sport_on?.SceneObject.SetActive(sport_mode);
        led_sport_off?.SceneObject.SetActive(!sport_mode);
    }

    /// <summary>The steering-wheel picture of the vehicle's size: a car's, or the big one of buses and trucks.</summary>
    public void LoadSteeringWheelTexture()
    {
        string path = Level.GetCategory() == 0 ? "SteeringWheels/car_swheel" : "SteeringWheels/big_swheel";
        steering_wheel_texture = path;
        // The wheel is drawn from shapes; the path names the picture content may lay over it.
        if (steering_wheel != null) steering_wheel.wheelTexture = path;
    }
}
