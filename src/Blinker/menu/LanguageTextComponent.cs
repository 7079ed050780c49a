using Blinker.Platform.Engine;
using Blinker.Platform.Ui;

namespace Blinker;

/// <summary>Gives an engine UI text a Chinese and an English text; set on becoming active and after every scene load.</summary>
public class LanguageTextComponent : Component
{
    public UiText? mText;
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
        mText ??= GetComponent<UiText>();
        if (mText != null) mText.Text = LanguageText.Pick(language, ChineseText, EnglishText);
    }
}
