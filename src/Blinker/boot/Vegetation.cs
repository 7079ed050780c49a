using System.Collections;
using Blinker.Platform.Engine;

namespace Blinker;

/// <summary>Swaps the plant placeholders of its vegetation content for copies of the loaded plants.</summary>
public sealed class Vegetation : Component
{
    public MainLoader? mainLoader;
    /// <summary>The deferred replacement has been started.</summary>
    public bool doneOnce;

    private long _passFrame = -1;

    protected override void OnEnable()
    {
        mainLoader = SceneObject.Find(MainLoader.ObjectName)?.GetComponent<MainLoader>();
        StartRoutine(Load());
    }

    protected override void LateUpdate()
    {
        if (doneOnce || mainLoader is not { done: true }) return;
        doneOnce = true;
        // The placeholders of a pass earlier this frame are still there until the frame ends; a second pass would
        // give each one a second copy.
        if (_passFrame != Time.frameCount) StartRoutine(Load());
    }

    public bool IsAPrefab(string name) => mainLoader != null && PlaceholderSwap.Contains(mainLoader.vegPrefabs, name);

    public int GetIndexByName(string name) => mainLoader == null ? 0 : PlaceholderSwap.IndexByName(mainLoader.vegPrefabs, name);

    public IEnumerator Load()
    {
        if (mainLoader != null && PlaceholderSwap.Run(SceneObject, mainLoader.vegPrefabs, destroyAtOnce: false) > 0)
            _passFrame = Time.frameCount;
        yield return null;
    }
}
