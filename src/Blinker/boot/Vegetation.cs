using System.Collections;
using Blinker.Platform.Engine;

namespace Blinker.Boot;

/// <summary>Swaps the plant placeholders of its vegetation content for copies of the loaded plants.</summary>
public sealed class Vegetation : Component
{
    public MainLoader? mainLoader;
    /// <summary>The deferred replacement has been started.</summary>
    public bool doneOnce;

    // Placeholders already swapped: they linger until the end of the frame, and a second pass must not copy them again.
    private readonly HashSet<SceneObject> _replaced = new();

    protected override void OnEnable()
    {
        mainLoader = SceneObject.Find(MainLoader.ObjectName)?.GetComponent<MainLoader>();
        StartRoutine(Load());
    }

    protected override void LateUpdate()
    {
        if (doneOnce || mainLoader is not { done: true }) return;
        doneOnce = true;
        StartRoutine(Load());
    }

    public bool IsAPrefab(string name) => mainLoader != null && PlaceholderSwap.Contains(mainLoader.vegPrefabs, name);

    public int GetIndexByName(string name) => mainLoader == null ? 0 : PlaceholderSwap.IndexByName(mainLoader.vegPrefabs, name);

    public IEnumerator Load()
    {
        if (mainLoader != null) PlaceholderSwap.Run(SceneObject, mainLoader.vegPrefabs, destroyAtOnce: false, _replaced);
        yield return null;
        _replaced.RemoveWhere(o => o.IsDestroyed);
    }
}
