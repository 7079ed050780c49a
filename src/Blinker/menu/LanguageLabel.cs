using Blinker.Platform.Engine;
using Blinker.Platform.Ui;

namespace Blinker.Menu;

/// <summary>
/// What the label language components share: a Chinese and an English text for a toolkit label, the Chinese one
/// corrected by the table, set when the component becomes active. Which of them the manager also reapplies after a
/// scene load is decided by the manager, by type.
/// </summary>
public abstract class LanguageLabel<TLabel> : Component where TLabel : UiLabel
{
    public TLabel? mText;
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
        mText ??= GetComponent<TLabel>();
        if (mText != null) mText.Text = LanguageText.Pick(language, ChineseText, EnglishText);
    }
}
