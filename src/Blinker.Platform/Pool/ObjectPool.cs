using System.Numerics;
using Blinker.Platform.Engine;

namespace Blinker.Platform.Pool;

/// <summary>One kind of pooled object: the item name it is taken by, its template and how many to make up front.</summary>
[Serializable]
public sealed class PoolItem
{
    public string name = "";
    public SceneObject? prefab;
    public int count;
}

/// <summary>
/// A named pool of reusable scene objects ("Traffic", "Humans"). Instances are children of the pool's object,
/// inactive while pooled; <see cref="Take"/> places and activates one (making a new one when all are out),
/// <see cref="GiveBack"/> deactivates it again. Nothing is destroyed while the pool lives.
/// </summary>
public sealed class ObjectPool : Component
{
    private static readonly List<ObjectPool> Pools = new();

    /// <summary>The name the pool is found by.</summary>
    public string poolName = "";
    /// <summary>Items set in content; made when the pool wakes.</summary>
    public List<PoolItem> items = new();

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<SceneObject, string> _itemOf = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> _taken = new();
    private GameEngine? _engine;
    private SceneObject? _holder;

    /// <summary>Makes a pool object named poolName in the current scene, with one entry per item.</summary>
    public static ObjectPool Create(string poolName, params (string item, SceneObject prefab, int count)[] entries)
    {
        var pool = new SceneObject(poolName).AddComponent<ObjectPool>();
        pool.poolName = poolName;
        foreach (var (item, prefab, count) in entries) pool.AddItem(item, prefab, count);
        return pool;
    }

    /// <summary>The live pool with this name, or null (logged once).</summary>
    public static ObjectPool? Find(string poolName)
    {
        var pool = FindQuietly(poolName);
        if (pool == null) Log.WarnOnce("pool:" + poolName, $"no object pool named '{poolName}'");
        return pool;
    }

    /// <summary>The live pool with this name, or null without a word (for callers that make the pool when missing).</summary>
    public static ObjectPool? FindQuietly(string poolName)
    {
        var engine = GameEngine.HasCurrent ? GameEngine.Current : null;
        Pools.RemoveAll(p => p.IsDestroyed || p._engine != engine);
        foreach (var p in Pools)
            if (p.poolName == poolName && p.SceneObject.Scene is { IsLoaded: true }) return p;
        return null;
    }

    protected internal override void Awake()
    {
        _engine = GameEngine.Current;
        Pools.Add(this);
        foreach (var item in items)
            if (item.prefab != null) AddItem(item.name, item.prefab, item.count);
    }

    protected internal override void OnDestroy() => Pools.Remove(this);

    protected internal override void OnCloned(Component original)
    {
        // A copied pool starts empty; its copied children are not its instances.
        _entries.Clear();
        _itemOf.Clear();
        _taken.Clear();
        _engine = null;
        _holder = null;
    }

    /// <summary>Adds an item (or more of an existing one): makes count pooled instances of prefab now.</summary>
    public void AddItem(string itemName, SceneObject prefab, int count)
    {
        if (!_entries.TryGetValue(itemName, out var entry))
            _entries[itemName] = entry = new Entry(prefab);
        for (int i = 0; i < count; i++) entry.Free.Push(Make(itemName, entry));
    }

    public bool HasItem(string itemName) => _entries.ContainsKey(itemName);

    /// <summary>How many instances of the item exist, taken or not.</summary>
    public int CountOf(string itemName) => _entries.TryGetValue(itemName, out var e) ? e.Made : 0;

    /// <summary>How many instances of the item wait in the pool.</summary>
    public int FreeCountOf(string itemName) => _entries.TryGetValue(itemName, out var e) ? e.Free.Count : 0;

    /// <summary>
    /// Places one instance of the item at position and rotation and activates it; a new instance is made when all
    /// are out. Null (logged once) for an unknown item.
    /// </summary>
    public SceneObject? Take(string itemName, Vector3 position, Quaternion rotation)
    {
        if (!_entries.TryGetValue(itemName, out var entry))
        {
            Log.WarnOnce($"pool:{poolName}:{itemName}", $"pool '{poolName}' has no item '{itemName}'");
            return null;
        }
        SceneObject? obj = null;
        while (entry.Free.Count > 0 && obj == null)
        {
            var candidate = entry.Free.Pop();
            if (!candidate.IsDestroyed) obj = candidate;
            else { _itemOf.Remove(candidate); entry.Made--; }
        }
        if (obj == null)
        {
            if (entry.Prefab.IsDestroyed)
            {
                Log.WarnOnce($"pool:{poolName}:{itemName}:gone", $"pool '{poolName}': the template of '{itemName}' is gone");
                return null;
            }
            obj = Make(itemName, entry);
        }
        // A user may have re-parented it while it was out; pooled objects live under the pool again.
        if (obj.Transform.Parent != Transform) obj.Transform.SetParent(Transform, false);
        // Placed before activation, so OnEnable already sees where it stands.
        obj.Transform.SetPositionAndRotation(position, rotation);
        _taken.Add(obj);
        obj.SetActive(true);
        return obj;
    }

    /// <summary>Deactivates an instance taken from this pool and keeps it for the next Take. Anything else is ignored (logged).</summary>
    public void GiveBack(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (!_itemOf.TryGetValue(obj, out var itemName))
        {
            Log.WarnOnce($"pool:{poolName}:foreign:{obj.Name}", $"'{obj.Name}' was not made by pool '{poolName}'; not taken back");
            return;
        }
        if (!_taken.Remove(obj)) return; // already back
        obj.SetActive(false);
        if (obj.Transform.Parent != Transform) obj.Transform.SetParent(Transform, false);
        _entries[itemName].Free.Push(obj);
    }

    /// <summary>Whether obj is currently out of this pool.</summary>
    public bool IsTaken(SceneObject obj) => _taken.Contains(obj);

    /// <summary>The instances currently out of the pool, in the order they were taken.</summary>
    public IReadOnlyList<SceneObject> TakenInstances()
    {
        _taken.RemoveAll(o => o.IsDestroyed);
        return _taken.ToArray();
    }

    /// <summary>The components of type T on the instances currently out (for example every AI driver on the road).</summary>
    public List<T> TakenComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var o in TakenInstances())
        {
            var c = o.GetComponent<T>();
            if (c != null) list.Add(c);
        }
        return list;
    }

    private SceneObject Make(string itemName, Entry entry)
    {
        // Made under an inactive holder, so a pooled copy wakes only when first taken (no enable/disable at creation).
        if (_holder == null || _holder.IsDestroyed)
        {
            _holder = new SceneObject("(making)", Transform);
            _holder.SetActive(false);
        }
        var obj = SceneObject.Instantiate(entry.Prefab, _holder.Transform);
        obj.Name = entry.Prefab.Name;
        obj.SetActive(false);
        obj.Transform.SetParent(Transform, false);
        _itemOf[obj] = itemName;
        entry.Made++;
        return obj;
    }

    private sealed class Entry(SceneObject prefab)
    {
        public SceneObject Prefab { get; } = prefab;
        public Stack<SceneObject> Free { get; } = new();
        public int Made { get; set; }
    }
}
