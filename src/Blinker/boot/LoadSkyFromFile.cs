using System.Reflection;
using Blinker.Platform.Engine;
using Blinker.Platform.Resources;
using Blinker.Platform.Sky;

namespace Blinker.Boot;

/// <summary>
/// Hands the sky its parameters from a text resource when the content attaches one. The sky is the set one, or
/// the scene's single time-of-day sky. The sky is reached by its "LoadParameters(string)" operation so that this
/// utility works with whichever sky component the map carries.
/// </summary>
public sealed class LoadSkyFromFile : Component
{
    /// <summary>The sky to configure; when none is set, the scene's single sky.</summary>
    public Component? sky;
    /// <summary>Text resource path of the sky parameters; nothing happens without one.</summary>
    public string? file;

    public const string SkyTypeName = "TimeOfDaySky";
    public const string LoadOperation = "LoadParameters";

    protected override void Start()
    {
        sky ??= SceneObject.FindObjectsOfType<Component>().FirstOrDefault(c => c.GetType().Name == SkyTypeName);
        if (string.IsNullOrEmpty(file)) return;
        if (sky == null)
        {
            Log.Warn($"LoadSkyFromFile: no sky in the scene for '{file}'");
            return;
        }
        var text = ResourceStore.Current.LoadText(file);
        if (text == null) return;
        var load = sky.GetType().GetMethod(LoadOperation, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);
        if (load == null) Log.WarnOnce("sky-load:" + sky.GetType().Name, $"LoadSkyFromFile: {sky.GetType().Name} cannot load parameters");
        else load.Invoke(sky, [text]);
    }
}
