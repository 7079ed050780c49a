using Blinker.Platform.Engine;
using Blinker.Platform.Ui;

namespace Blinker;

/// <summary>Gives a toolkit label a Chinese and an English text; set when the label becomes active, not on scene loads.</summary>
public class LangugaeLabelComponent : Component
{
    public UiLabel? mText;
    public string ChineseText = "";
    public string EnglishText = "";
    public string[] TextArr = LanguageText.DefaultTextArr();
    public string[] TextArr2 = LanguageText.DefaultTextArr2();

    protected override void OnEnable()
    {
        ChineseText = LanguageText.Correct(ChineseText, TextArr, TextArr2);
        ChangLanguage(LanguageManager.mLanguage);
    }

    public void ChangLanguage(Language language)
    {
        mText ??= GetComponent<UiLabel>();
        if (mText != null) mText.Text = LanguageText.Pick(language, ChineseText, EnglishText);
    }
}
