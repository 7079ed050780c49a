using Blinker.Platform.Engine;
using Blinker.Platform.Ui;

namespace Blinker.Menu;

/// <summary>Gives a 3D text a Chinese and an English text; set on becoming active and after every scene load.</summary>
public class LanguageTextMeshComponent : Component
{
    public TextMesh3D? mText;
    public string ChineseText = "";
    public string EnglishText = "";

    protected override void OnEnable() => ChangLanguage(LanguageManager.mLanguage);

    public void ChangLanguage(Language language)
    {
        mText ??= GetComponent<TextMesh3D>();
        if (mText != null) mText.Text = LanguageText.Pick(language, ChineseText, EnglishText);
    }
}
