using System.Numerics;
using Blinker.Boot;
using Blinker.Content;
using Blinker.Controls.Cameras;
using Blinker.Drive;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Engine.Physics;
using Blinker.Platform.Engine.Rendering;
using Blinker.Platform.Resources;
using Blinker.Platform.Ui;
using Blinker.State;

namespace Blinker.Menu.Garage;

/// <summary>A place and a heading in the showroom.</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation);

/// <summary>
/// The garage: one vehicle at a time on the showroom's turntable, browsed within and between the categories, with its
/// data, whether it may be driven (XP reached or bought with coins) and the unlock for coins. Reads the profile at
/// start; only <see cref="SelectVehicle"/> writes the choice back.
/// </summary>
public class VehicleChooser : Component, IVehicleChooser
{
    public const string ShowroomFolder = "VehiclesGarage/";

    public MainMenu? menu;
    public int currCategory, currVehicle, totVehicles;
    public int totCars = 26, totBuses = 5, totTrucks = 4;
    public SceneObject? vehicle;
    public ShowroomVehicle? showroom_vehicle;
    public Pose vehicle_spawn_pos = new(Vector3.Zero, Quaternion.Identity);
    public CamTouchGarage? cam_script;
    /// <summary>The fixed camera pose for the long vehicles, which the orbit would clip: far enough back that a 12 m bus
    /// seen side-on fits between the data panel and the price panel.</summary>
    public Pose cam_pos_big = new(new Vector3(18.6f, 6.98f, 23.25f), Mathx.LookRotation(new Vector3(-12f, -3.6f, -15f)));
    public UiLabel? val_cat, txt_xptounlock, val_xptounlock, val_coinstounlock, val_horsepower, val_torque, val_weight, val_traction, val_name;
    public SceneObject? btn_select, btn_purchase, txt_comingsoon;
    /// <summary>The showroom's root: built when the garage first opens, so the menu's start stays quick.</summary>
    public Showroom? showroom;

    private bool _started;

    public int TotalOf(int category) => category switch { 1 => totBuses, 2 => totTrucks, _ => totCars };

    /// <summary>Counts the catalogue's vehicles per category (the content decides; the defaults stand when it has none).</summary>
    public void CountFromCatalogue(VehicleCatalogue catalogue)
    {
        int Count(int c)
        {
            string prefix = MainGameplay.VehiclePath(c, 0)["Vehicles/".Length..^1];
            int n = 0;
            while (catalogue.Entries.ContainsKey(prefix + n)) n++;
            return n;
        }
        int cars = Count(0), buses = Count(1), trucks = Count(2);
        if (cars > 0) totCars = cars;
        if (buses > 0) totBuses = buses;
        if (trucks > 0) totTrucks = trucks;
    }

    protected override void Start() => Begin();

    /// <summary>Algorithm of the garage's start: the stored choice, its labels and price; the model comes with <see cref="Show"/>.</summary>
    public void Begin()
    {
        if (_started) return;
        _started = true;
        CountFromCatalogue(VehicleCatalogue.LoadDefault());
        currCategory = Math.Clamp(Level.GetCategory(), 0, 2);
        totVehicles = TotalOf(currCategory);
        currVehicle = Level.GetVehicle();
        if (currVehicle < 0 || currVehicle >= totVehicles)
        {
            Log.Warn($"garage: vehicle {currVehicle} is past the {totVehicles} of category {currCategory}; showing 0");
            currVehicle = 0;
        }
        RefreshCategory();
        ChangeVehiclePrice();
    }

    /// <summary>Asks for the showroom with the shown vehicle on the turntable, or for it hidden.</summary>
    public void Show(bool on) => _wantShown = on;

    private bool _wantShown;

    protected override void Update()
    {
        // In the frame's update, not in the click that asked: building the showroom may add engine systems.
        bool shown = showroom is { SceneObject.ActiveSelf: true };
        if (_wantShown != shown || (shown && vehicle == null)) ShowNow(_wantShown);
    }

    /// <summary>Shows or hides the showroom at once (built, and the model loaded, the first time).</summary>
    public void ShowNow(bool on)
    {
        Begin();
        _wantShown = on;
        if (on && showroom == null) showroom = Showroom.Build(this);
        if (showroom == null) return;
        showroom.SceneObject.SetActive(on);
        if (on && vehicle == null) LoadModel();
    }

    public void Browse(MenuFlag direction)
    {
        switch (direction)
        {
            case MenuFlag.next_veh: ChangeVehicle(true); break;
            case MenuFlag.prev_veh: ChangeVehicle(false); break;
            case MenuFlag.next_cat: ChangeCategory(true); break;
            case MenuFlag.prev_cat: ChangeCategory(false); break;
        }
    }

    public void ChangeVehicle(bool right)
    {
        Begin();
        totVehicles = TotalOf(currCategory);
        RefreshCategory();
        currVehicle = ((right ? currVehicle + 1 : currVehicle - 1) % totVehicles + totVehicles) % totVehicles;
        Reload();
    }

    public void ChangeCategory(bool right)
    {
        Begin();
        currVehicle = 0;
        currCategory = ((right ? currCategory + 1 : currCategory - 1) % 3 + 3) % 3;
        totVehicles = TotalOf(currCategory);
        RefreshCategory();
        Reload();
    }

    private void Reload()
    {
        if (vehicle != null) SceneObject.Destroy(vehicle);
        vehicle = null;
        showroom_vehicle = null;
        // The model comes in the next update (see Update), so a click never builds one.
        UpdateInfoPanel();
        ChangeVehiclePrice();
    }

    public void SelectShown(MainMenu m)
    {
        menu ??= m;
        SelectVehicle();
    }

    public void SelectVehicle()
    {
        Begin();
        Level.SetCategory(currCategory);
        Level.SetVehicle(currVehicle);
        Log.Info($"garage: {Id(currCategory, currVehicle)} chosen");
        menu?.RefreshLevels();
    }

    /// <summary>XP a vehicle not bought with coins needs.</summary>
    public static int XpToUnlock(int v, int c)
    {
        if (Level.GetPurchasedVehicle(v, c) == 1) return 0;
        return c switch
        {
            1 => v switch { 0 => 90_000, 1 => 120_000, 2 => 140_000, 3 => 170_000, 4 => 200_000, 5 => 220_000, _ => 250_000 },
            2 => v switch { 0 => 150_000, 1 => 185_000, 2 => 210_000, 3 => 240_000, 4 => 270_000, _ => 300_000 },
            _ => v < CarXp.Length ? CarXp[Math.Max(0, v)] : 350_000,
        };
    }

    /// <summary>Coins that unlock a vehicle not bought yet; 0 for the ones that are always free.</summary>
    public static int CoinsToUnlock(int v, int c)
    {
        if (Level.GetPurchasedVehicle(v, c) == 1) return 0;
        return c switch
        {
            1 => v is >= 0 and <= 5 ? 50 + 25 * v : 16,
            2 => v switch { 0 => 70, 1 => 90, 2 => 120, 3 => 150, 4 => 180, 5 => 200, _ => 100 },
            _ => v < CarCoins.Length ? CarCoins[Math.Max(0, v)] : 100,
        };
    }

    private static readonly int[] CarXp =
    [
        0, 5_000, 10_000, 20_000, 30_000, 40_000, 50_000, 75_000, 80_000, 90_000, 100_000, 125_000, 150_000, 175_000,
        200_000, 225_000, 250_000, 275_000, 300_000, 325_000, 0, 0, 0, 350_000, 750_000, 1_000_000,
    ];

    private static readonly int[] CarCoins =
        [0, 0, 5, 10, 25, 40, 50, 60, 70, 80, 90, 100, 120, 140, 160, 170, 200, 230, 260, 300, 0, 0, 0, 350, 1000, 500];

    /// <summary>The shown vehicle may be driven: its XP reached, or bought.</summary>
    public bool ShownUnlocked => Level.GetTotalXP() >= XpToUnlock(currVehicle, currCategory);

    public void RefreshPrice() => ChangeVehiclePrice();

    public void ChangeVehiclePrice()
    {
        int x = Level.GetTotalXP(), t = XpToUnlock(currVehicle, currCategory);
        if (txt_xptounlock != null) txt_xptounlock.Key = "garage_xp_to_unlock";
        if (x < t)
        {
            if (val_xptounlock != null)
            {
                val_xptounlock.Key = "";
                val_xptounlock.Text = MainMenu.Grouped(t) + " XP";
                val_xptounlock.Color = new Color(1f, 0f, 0f, 1f);
            }
            if (val_coinstounlock != null) val_coinstounlock.Text = CoinsToUnlock(currVehicle, currCategory).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        else if (val_xptounlock != null)
        {
            val_xptounlock.Key = "garage_unlocked";
            val_xptounlock.Color = new Color(0f, 1f, 0f, 1f);
        }
        btn_select?.SetActive(x >= t);
        btn_purchase?.SetActive(x < t);
        txt_comingsoon?.SetActive(false);
    }

    public void Unlock() => UnlockWithCoins();

    public void UnlockWithCoins()
    {
        int p = CoinsToUnlock(currVehicle, currCategory);
        if (Level.GetPurchasedVehicle(currVehicle, currCategory) == 1 || ShownUnlocked) return;
        if (Level.GetMoney() < p)
        {
            menu?.container_notenough_coins?.SetActive(true);
            menu?.Notice("menu_not_enough");
            return;
        }
        Level.SetMoney(Level.GetMoney() - p);
        ChangeVehiclePrice();
        menu?.RefreshCoins();
        Level.SetPurchasedVehicle(currVehicle, currCategory, 1);
        Log.Info($"garage: {Id(currCategory, currVehicle)} unlocked for {p} coins; {Level.GetMoney()} left");
        ChangeVehiclePrice();
    }

    public void UpdateInfoPanel()
    {
        var e = Entry(currCategory, currVehicle);
        if (showroom_vehicle == null && e != null)
        {
            // Without the model (the showroom not open yet) the figures come from the catalogue all the same.
            var data = new ShowroomVehicle();
            data.Fill(e, currVehicle, currCategory);
            Info(data);
        }
        else if (showroom_vehicle != null) Info(showroom_vehicle);
        if (val_name != null) val_name.Text = e?.Name ?? Id(currCategory, currVehicle);
    }

    private void Info(ShowroomVehicle s)
    {
        if (val_horsepower != null) val_horsepower.Text = s.hp + " HP";
        if (val_torque != null) val_torque.Text = s.torque + " NM";
        if (val_weight != null) val_weight.Text = s.weight + "KG";
        if (val_traction != null) val_traction.Text = s.traction;
    }

    /// <summary>Prints the stored plate text on the showroom vehicle.</summary>
    public void UpdateLicensePlate() => showroom_vehicle?.ChangeNumberPlateText(Level.GetLicensePlateText());

    private void RefreshCategory()
    {
        string name = Localization.Get("menu_cat" + currCategory);
        if (val_cat != null) val_cat.Text = name;
        if (menu?.val_cat != null) menu.val_cat.Text = Localization.Get("menu_cat" + Level.GetCategory());
        showroom?.Frame(currCategory);
    }

    public static string Id(int category, int number) => MainGameplay.VehiclePath(category, number)["Vehicles/".Length..];

    private static VehicleCatalogueEntry? Entry(int category, int number) =>
        VehicleCatalogue.LoadDefault().Entries.TryGetValue(Id(category, number), out var e) ? e : null;

    private void LoadModel()
    {
        if (showroom == null) return;
        string path = ShowroomFolder + Id(currCategory, currVehicle);
        // The menu starts before the vehicles' templates are built: the showroom builds them when it first needs one.
        GameScenes.RegisterVehiclePrefabs();
        vehicle = ResourceStore.Current.Instantiate(path, showroom.turntable!.Transform);
        if (vehicle == null)
        {
            Log.Warn($"garage: no showroom model '{path}'");
            UpdateInfoPanel();
            return;
        }
        vehicle.Transform.LocalPosition = vehicle_spawn_pos.Position;
        vehicle.Transform.LocalRotation = vehicle_spawn_pos.Rotation;
        Park(vehicle);
        showroom_vehicle = vehicle.GetComponent<ShowroomVehicle>() ?? vehicle.AddComponent<ShowroomVehicle>();
        if (Entry(currCategory, currVehicle) is { } e) showroom_vehicle.Fill(e, currVehicle, currCategory);
        UpdateLicensePlate();
        UpdateInfoPanel();
        showroom.Frame(currCategory);
    }

    /// <summary>A showroom copy stands still: no body falls, no controller drives, nothing sounds.</summary>
    private static void Park(SceneObject car)
    {
        if (car.GetComponent<Rigidbody>() is { } body) { body.Kind = BodyKind.Kinematic; body.UseGravity = false; }
        foreach (var c in car.GetComponentsInChildren<Component>(true))
            if (c is not MeshRenderer and not Rigidbody) c.Enabled = false;
    }
}
