using System.Globalization;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Prefs;

namespace Blinker.Menu;

/// <summary>
/// Decides the publisher language once from the system culture, reapplies the language components after every
/// scene load, and carries the keyboard erase key R that wipes the whole profile.
/// </summary>
public class LanguageManager : Component
{
    public static Language mLanguage = Language.English;
    /// <summary>A manager already exists.</summary>
    public static bool isLoad;

    /// <summary>The system's UI culture; tests put another in.</summary>
    public static Func<CultureInfo> SystemCulture = () => CultureInfo.CurrentUICulture;

    private static LanguageManager? _instance;
    private SceneManager? _scenes;

    protected override void Awake()
    {
        // A manager left from an engine that has gone does not count.
        if (isLoad && _instance != null && !_instance.IsDestroyed && GameEngine.HasCurrent && _instance._scenes == GameEngine.Current.Scenes)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        isLoad = true;
        _instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
        mLanguage = FromCulture(SystemCulture());
        _scenes = GameEngine.Current.Scenes;
        _scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>Chinese for any Chinese culture (Simplified, Traditional, by region), English for everything else.</summary>
    public static Language FromCulture(CultureInfo culture)
    {
        for (var c = culture; !string.IsNullOrEmpty(c.Name); c = c.Parent)
            if (c.TwoLetterISOLanguageName == "zh" || c.Name.StartsWith("zh", StringComparison.OrdinalIgnoreCase)) return Language.Chinese;
        return Language.English;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => ChangLanguge();

    public void ChangLanguge()
    {
        Log.Info(mLanguage + "=======================");
        foreach (var c in SceneObject.FindObjectsOfType<LanguageImageComponent>()) if (c.IsActiveAndEnabled) c.ChangLanguage(mLanguage);
        foreach (var c in SceneObject.FindObjectsOfType<LanguageTextComponent>()) if (c.IsActiveAndEnabled) c.ChangLanguage(mLanguage);
        foreach (var c in SceneObject.FindObjectsOfType<LanguageTextMeshComponent>()) if (c.IsActiveAndEnabled) c.ChangLanguage(mLanguage);
    }

    protected override void Update()
    {
        if (InputSystem.Current.GetKeyDown(Key.R)) PrefStore.Current.DeleteAll();
    }

    protected override void OnDestroy()
    {
        if (_instance != this) return;
        if (_scenes != null) _scenes.SceneLoaded -= OnSceneLoaded;
        _instance = null;
        isLoad = false;
    }
}
