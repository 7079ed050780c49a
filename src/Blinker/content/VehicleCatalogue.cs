/*
 * Reads vehicle definitions from JSON text and serves them by id, by category and number, or as a
 * sorted category list. LoadDefault and LoadFile only fetch the text; Parse does the work, taking
 * each recognised key through Build (merge with templates), Validate (range checks) and FillPoints
 * (place missing lamps, mirrors and cameras), with Defaults standing in when something fails.
 * Problem reports a failure of the whole input and Broken the failed entries, so a caller should
 * look at Problem before relying on Entries.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Blinker.Platform.Engine;

namespace Blinker.Content;

/// <summary>
/// The vehicle catalogue: entries read from JSON with templates ("inherits") and overrides, each checked;
/// a broken entry is logged and replaced by its category's defaults so the game can still drive it.
/// </summary>
public sealed class VehicleCatalogue
{
    /// <summary>
    /// The position in this array is the category number; the text is both the id prefix and the
    /// template used when an entry has no "inherits". Get has its own 0 to 2 limit, which must
    /// follow if a name is added.
    /// </summary>
    public static readonly string[] CategoryNames = ["car", "bus", "truck"];

    /// <summary>
    /// Numbers may come quoted, except inside points, where the converter accepts number tokens
    /// only. Ignoring case applies only when the merged object is bound: Merge and the template
    /// lookup compare names exactly.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Converters = { new Vector3Converter() },
    };

    /// <summary>
    /// Keyed by the lower-cased JSON key. JSON keys that differ only in case share one slot, and
    /// the later one wins.
    /// </summary>
    private readonly Dictionary<string, VehicleCatalogueEntry> _entries = new(StringComparer.OrdinalIgnoreCase);

    public IReadOnlyDictionary<string, VehicleCatalogueEntry> Entries => _entries;
    /// <summary>Why the file as a whole could not be read (unreadable, not JSON, no vehicles); null when it was.</summary>
    public string? Problem { get; private set; }
    /// <summary>Names of the entries that failed their checks and carry defaults.</summary>
    public List<string> Broken { get; } = new();

    /// <summary>The catalogue shipped with the game (content/vehicles/catalogue.json beside the program).</summary>
    public static VehicleCatalogue LoadDefault() =>
        LoadFile(Path.Combine(AppContext.BaseDirectory, "content", "vehicles", "catalogue.json"));

    public static VehicleCatalogue LoadFile(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"vehicle catalogue: cannot read '{path}': {ex.Message}");
            return new VehicleCatalogue { Problem = $"cannot read {path}: {ex.Message}" };
        }
        return Parse(text, path);
    }

    /// <summary>Reads catalogue JSON; never throws.</summary>
    public static VehicleCatalogue Parse(string json, string source = "catalogue")
    {
        var cat = new VehicleCatalogue();
        JsonObject? root;
        try { root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject; }
        catch (JsonException ex)
        {
            Log.Error($"vehicle catalogue {source}: not valid JSON: {ex.Message}");
            cat.Problem = $"{source} is not valid JSON: {ex.Message}";
            return cat;
        }
        if (root == null) { Log.Error($"vehicle catalogue {source}: the top level is not an object"); cat.Problem = $"{source}: the top level is not an object"; return cat; }

        // Without a "templates" object the walk in Build finds no template for any entry, so they
        // all end up with the built-in defaults.
        var templates = root["templates"] as JsonObject ?? new JsonObject();
        if (root["vehicles"] is not JsonObject vehicles) { Log.Error($"vehicle catalogue {source}: no \"vehicles\" object"); cat.Problem = $"{source} has no \"vehicles\" object"; return cat; }

        foreach (var (key, node) in vehicles)
        {
            if (!TryParseId(key, out int category, out int number))
            {
                Log.Warn($"vehicle catalogue {source}: '{key}' is not car<N>, bus<N> or truck<N>; skipped");
                continue;
            }
            var entry = Build(key, node as JsonObject, templates, category, out var problems);
            // Build treats a missing object as an empty one and can succeed on the template alone,
            // so without this line "car7": 5 would pass as a plain copy of the car template.
            if (node is not JsonObject) problems.Add("the entry is not an object");
            if (entry != null) problems.AddRange(Validate(entry));
            // One problem is enough to discard all the entry's own values, name and price
            // included. Build can return an entry and still report a template loop or an unknown
            // template, so testing for null is not enough.
            if (entry == null || problems.Count > 0)
            {
                foreach (var p in problems) Log.Warn($"vehicle catalogue {source}: {key}: {p}");
                Log.Warn($"vehicle catalogue {source}: {key}: broken, using the {CategoryNames[category]} defaults");
                cat.Broken.Add(key);
                // Built afresh for each broken entry, because the id, number and missing points
                // are written into the object itself.
                entry = Defaults(templates, category);
            }
            // Set after the merge, so an "id", "category" or "number" in the JSON can't override
            // what the key says.
            entry.Id = key.ToLowerInvariant();
            entry.Category = category;
            entry.Number = number;
            FillPoints(entry);
            cat._entries[entry.Id] = entry;
        }
        if (cat._entries.Count == 0) cat.Problem = $"{source} names no vehicle";
        return cat;
    }

    /// <summary>
    /// The entry for "Vehicles/car7", "car7" or "car/7" (also "bus", "truck"); null, with a warning, when there is none.
    /// </summary>
    public VehicleCatalogueEntry? Resolve(string path)
    {
        var key = NormaliseKey(path);
        if (key != null && _entries.TryGetValue(key, out var e)) return e;
        Log.WarnOnce("vehicle-path:" + path, $"vehicle catalogue: no vehicle '{path}'");
        return null;
    }

    /// <summary>The entry for a category (0 car, 1 bus, 2 truck) and number, or null.</summary>
    public VehicleCatalogueEntry? Get(int category, int number) =>
        category is >= 0 and <= 2 ? Resolve(CategoryNames[category] + number.ToString(CultureInfo.InvariantCulture)) : null;

    /// <summary>
    /// Sorted by number, not by text, so car2 comes before car10. An unknown category gives an
    /// empty sequence.
    /// </summary>
    public IEnumerable<VehicleCatalogueEntry> InCategory(int category) =>
        _entries.Values.Where(e => e.Category == category).OrderBy(e => e.Number);

    /// <summary>
    /// Reduces the accepted spellings to one: "Vehicles\Car\07" becomes "Car07", parses as category
    /// 0 and number 7, and comes back as "car7". Blank text or a bad id gives null.
    /// </summary>
    private static string? NormaliseKey(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var p = path.Trim().Replace('\\', '/');
        if (p.StartsWith("Vehicles/", StringComparison.OrdinalIgnoreCase)) p = p["Vehicles/".Length..];
        p = p.Replace("/", "");
        return TryParseId(p, out int c, out int n) ? CategoryNames[c] + n.ToString(CultureInfo.InvariantCulture) : null;
    }

    /// <summary>
    /// Splits an id into prefix and digits: "bus12" gives category 1, number 12. NumberStyles.None
    /// admits digits only, so "car-1" fails, as do a bare "car" and a number too large for an int.
    /// The out values count only when the result is true.
    /// </summary>
    private static bool TryParseId(string key, out int category, out int number)
    {
        category = -1; number = -1;
        for (int c = 0; c < CategoryNames.Length; c++)
        {
            var name = CategoryNames[c];
            if (key.Length > name.Length && key.StartsWith(name, StringComparison.OrdinalIgnoreCase)
                && int.TryParse(key.AsSpan(name.Length), NumberStyles.None, CultureInfo.InvariantCulture, out number))
            {
                category = c;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Merges the entry with its template chain and binds the result. A null return comes with a
    /// problem in the list, so the log can name the cause.
    /// </summary>
    private static VehicleCatalogueEntry? Build(string key, JsonObject? own, JsonObject templates, int category, out List<string> problems)
    {
        problems = new List<string>();
        var merged = new JsonObject();
        // Ordered from the entry to its furthest ancestor: for a car7 inheriting "sport", which
        // inherits "car", it holds car7, sport, car.
        var chain = new List<JsonObject>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        JsonObject? cur = own ?? new JsonObject();
        // The entry's own fields win over its template's, which win over that template's parent.
        string? parent = own?["inherits"]?.GetValueKind() == JsonValueKind.String ? (string?)own["inherits"] : CategoryNames[category];
        chain.Add(cur);
        while (parent != null)
        {
            if (!seen.Add(parent)) { problems.Add($"template loop at '{parent}'"); break; }
            if (templates[parent] is not JsonObject t) { problems.Add($"unknown template '{parent}'"); break; }
            chain.Add(t);
            parent = t["inherits"]?.GetValueKind() == JsonValueKind.String ? (string?)t["inherits"] : null;
        }
        // Runs from the ancestor down so that later writes win: mass 1350 in "car", 1200 in
        // "sport" and none in the entry gives 1200.
        for (int i = chain.Count - 1; i >= 0; i--) Merge(merged, chain[i]);
        merged.Remove("inherits");
        try
        {
            return merged.Deserialize<VehicleCatalogueEntry>(Options) ?? throw new JsonException("empty");
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or NotSupportedException)
        {
            problems.Add($"unreadable field: {ex.Message}");
            _ = key;
            return null;
        }
    }

    /// <summary>
    /// Falls back in two steps: the category template on its own, held to the same checks, then the
    /// initial values of VehicleCatalogueEntry, which are the same for all three categories.
    /// </summary>
    private static VehicleCatalogueEntry Defaults(JsonObject templates, int category)
    {
        var e = Build(CategoryNames[category], null, templates, category, out var problems);
        if (e != null && problems.Count == 0 && Validate(e).Count == 0) return e;
        Log.Warn($"vehicle catalogue: the {CategoryNames[category]} template is broken too; using built-in defaults");
        return new VehicleCatalogueEntry();
    }

    /// <summary>
    /// Goes inside a value only where both sides hold an object; arrays are replaced whole, so an
    /// entry's gearRatios do not extend the template's. A JSON null overwrites too, which lets an
    /// entry drop an inherited rangeGearbox. Values are cloned because a JsonNode can have only one
    /// parent and a template may serve several entries.
    /// </summary>
    private static void Merge(JsonObject into, JsonObject from)
    {
        foreach (var (k, v) in from)
        {
            if (v is JsonObject o && into[k] is JsonObject existing) { Merge(existing, o); continue; }
            into[k] = v?.DeepClone();
        }
    }

    /// <summary>The checks an entry must pass; each failure is one line.</summary>
    public static List<string> Validate(VehicleCatalogueEntry e)
    {
        var bad = new List<string>();
        void Range(string name, float v, float min, float max)
        {
            // Written as a negated test so that NaN, for which both comparisons are false, is
            // reported too.
            if (!(v >= min && v <= max)) bad.Add($"{name} {v.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}");
        }
        Range("length", e.Length, 2f, 20f);
        Range("width", e.Width, 1.2f, 3f);
        Range("height", e.Height, 0.9f, 4.5f);
        // The axles must fit in the body: length 4.4 allows up to 4.1. The Max keeps the upper
        // limit from dropping below 1.5 when the length itself is too small.
        Range("wheelbase", e.Wheelbase, 1.5f, MathF.Max(1.5f, e.Length - 0.3f));
        Range("trackFront", e.TrackFront, 1f, e.Width);
        Range("trackRear", e.TrackRear, 1f, e.Width);
        Range("wheelRadius", e.WheelRadius, 0.2f, 0.7f);
        Range("mass", e.Mass, 400f, 40000f);
        Range("comHeight", e.ComHeight, 0.2f, 2.5f);
        Range("frontWeight", e.FrontWeight, 0.2f, 0.8f);
        Range("powerHp", e.PowerHp, 20f, 1500f);
        Range("torqueNm", e.TorqueNm, 40f, 4000f);
        Range("idleRpm", e.IdleRpm, 300f, 1500f);
        // The engine speeds form a rising chain from idle through torque and power to the limiter,
        // so one wrong speed can yield several lines.
        Range("torqueRpm", e.TorqueRpm, e.IdleRpm + 100f, 12000f);
        Range("powerRpm", e.PowerRpm, e.TorqueRpm, 12000f);
        Range("maxRpm", e.MaxRpm, e.PowerRpm, 13000f);
        Range("engineInertia", e.EngineInertia, 0.05f, 10f);
        Range("reverseRatio", e.ReverseRatio, 0.5f, 20f);
        Range("finalDrive", e.FinalDrive, 1f, 12f);
        Range("shiftUpRpm", e.ShiftUpRpm, e.IdleRpm + 300f, e.MaxRpm);
        Range("shiftDownRpm", e.ShiftDownRpm, e.IdleRpm, e.ShiftUpRpm - 100f);
        Range("shiftTime", e.ShiftTime, 0f, 3f);
        Range("normalModeDecreaseFactor", e.NormalModeDecreaseFactor, 0.1f, 1f);
        Range("tyreGrip", e.TyreGrip, 0.3f, 2f);
        Range("steeringLock", e.SteeringLock, 10f, 60f);
        Range("brakeTorque", e.BrakeTorque, 500f, 200000f);
        Range("brakeBias", e.BrakeBias, 0f, 1f);
        Range("handbrakeTorque", e.HandbrakeTorque, 0f, 100000f);
        Range("suspensionHz", e.SuspensionHz, 0.5f, 4f);
        Range("suspensionDamping", e.SuspensionDamping, 0.05f, 2f);
        Range("suspensionTravel", e.SuspensionTravel, 0.05f, 0.8f);
        Range("dragArea", e.DragArea, 0.2f, 15f);
        if (e.Drive is not ("FWD" or "RWD" or "AWD")) bad.Add($"drive '{e.Drive}' is not FWD, RWD or AWD");
        if (e.GearRatios is not { Length: >= 1 and <= 16 }) bad.Add("gearRatios needs 1 to 16 forward ratios");
        else
        {
            for (int i = 0; i < e.GearRatios.Length; i++)
            {
                // Ratios must fall strictly from gear to gear: 3.6, 2.1, 2.1 reports gear ratio 3
                // as not below gear 2.
                if (!(e.GearRatios[i] > 0.2f && e.GearRatios[i] < 20f)) bad.Add($"gear ratio {i + 1} is {e.GearRatios[i]}");
                else if (i > 0 && e.GearRatios[i] >= e.GearRatios[i - 1]) bad.Add($"gear ratio {i + 1} is not below gear {i}");
            }
        }
        if (e.Colours is not { Length: > 0 }) bad.Add("no colours");
        else foreach (var c in e.Colours) if (c == null || !Color.TryParseHex(c, out _)) bad.Add($"colour '{c}' is not #RRGGBB");
        if (e.XpThreshold < 0) bad.Add("xpThreshold is negative");
        if (e.Price < 0) bad.Add("price is negative");
        if (e.RangeGearbox is { } rg && !(rg.MinRpm > 0 && rg.MinRpm < rg.MaxRpm && rg.MaxRpm <= e.MaxRpm))
            bad.Add("rangeGearbox needs 0 < minRpm < maxRpm <= maxRpm of the engine");
        if (e.RangeGearbox != null && (e.GearRatios?.Length ?? 0) < 12) bad.Add("a range gearbox needs 12 forward ratios");
        return bad;
    }

    /// <summary>Points the entry leaves out are placed from its dimensions.</summary>
    private static void FillPoints(VehicleCatalogueEntry e)
    {
        // Local space has X to the right, Y up from the ground and Z forward. The default 4.4 by
        // 1.8 by 1.45 body gives half sizes 2.2 and 0.9, lamp height 0.725 and headLeft at (-0.7,
        // 0.725, 2.15).
        float hl = e.Length * 0.5f, hw = e.Width * 0.5f;
        float lampY = MathF.Min(0.75f, e.Height * 0.5f);
        // TryAdd leaves a point from the JSON alone; its name must match in exact case to count.
        void Put(Dictionary<string, Vector3> d, string k, Vector3 v) => d.TryAdd(k, v);
        Put(e.Lamps, "headLeft", new(-hw + 0.2f, lampY, hl - 0.05f));
        Put(e.Lamps, "headRight", new(hw - 0.2f, lampY, hl - 0.05f));
        Put(e.Lamps, "tailLeft", new(-hw + 0.15f, lampY + 0.1f, -hl + 0.05f));
        Put(e.Lamps, "tailRight", new(hw - 0.15f, lampY + 0.1f, -hl + 0.05f));
        Put(e.Mirrors, "left", new(-hw - 0.1f, e.Height * 0.65f, e.Wheelbase * 0.25f));
        Put(e.Mirrors, "right", new(hw + 0.1f, e.Height * 0.65f, e.Wheelbase * 0.25f));
        Put(e.Cameras, "exterior", new(0f, e.Height + 1.4f, -hl - 4.5f));
        Put(e.Cameras, "interior", new(-0.35f, e.Height * 0.8f, e.Wheelbase * 0.05f));
    }

    /// <summary>
    /// Needed because Vector3 keeps X, Y and Z in fields, which System.Text.Json ignores unless
    /// told otherwise.
    /// </summary>
    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("a point is [x, y, z]");
            Span<float> v = stackalloc float[3];
            int n = 0;
            // Stops on the closing bracket, where the serializer expects a converter to leave the
            // reader. The count is tested before the write, so a fourth number throws instead of
            // running past the buffer.
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType != JsonTokenType.Number || n >= 3) throw new JsonException("a point is [x, y, z]");
                v[n++] = reader.GetSingle();
            }
            if (n != 3) throw new JsonException("a point is [x, y, z]");
            return new Vector3(v[0], v[1], v[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X);
            writer.WriteNumberValue(value.Y);
            writer.WriteNumberValue(value.Z);
            writer.WriteEndArray();
        }
    }
}
