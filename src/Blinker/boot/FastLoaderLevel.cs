using System.Collections;
using Blinker.Platform.Engine;

namespace Blinker.Boot;

/// <summary>Swaps the placeholders of its level or map content for copies of the loaded level objects, once.</summary>
public sealed class FastLoaderLevel : Component
{
    public MainLoader? mainLoader;
    /// <summary>The replacement has been started.</summary>
    public bool doneOnce;

    protected override void Awake() => mainLoader = SceneObject.Find(MainLoader.ObjectName)?.GetComponent<MainLoader>();

    protected override void LateUpdate()
    {
        mainLoader ??= SceneObject.Find(MainLoader.ObjectName)?.GetComponent<MainLoader>();
        if (doneOnce || mainLoader is not { done: true }) return;
        doneOnce = true;
        StartRoutine(Load());
    }

    public bool IsAPrefab(string name) => mainLoader != null && PlaceholderSwap.Contains(mainLoader.prefabs, name);

    public int GetIndexByName(string name) => mainLoader == null ? 0 : PlaceholderSwap.IndexByName(mainLoader.prefabs, name);

    public IEnumerator Load()
    {
        // Destroying at once means the children of a replaced placeholder are never visited.
        if (mainLoader != null) PlaceholderSwap.Run(SceneObject, mainLoader.prefabs, destroyAtOnce: true);
        yield return null;
    }
}
