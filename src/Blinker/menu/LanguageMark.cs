using Blinker.Platform.Engine;
using Blinker.Platform.Ui;

namespace Blinker.Menu;

/// <summary>Marks a language button while its language is the interface's.</summary>
public class LanguageMark : Component
{
    public string language = "English";
    public Color normal = Color.White, chosen = Color.White;

    protected override void LateUpdate()
    {
        if (GetComponent<UiSprite>() is { } s) s.Color = Localization.Language == language ? chosen : normal;
    }
}
