using Blinker.Platform.Engine;
using Blinker.Platform.Ui;

namespace Blinker.Menu;

/// <summary>Gives a UI image a Chinese and an English picture; swapped after every scene load.</summary>
public class LanguageImageComponent : Component
{
    public UiImage? mImage;
    public UiTexture? ChineseSprite;
    public UiTexture? EnglishSprite;

    public void ChangLanguage(Language language)
    {
        mImage ??= GetComponent<UiImage>();
        if (mImage != null) mImage.Sprite = language == Language.Chinese ? ChineseSprite : EnglishSprite;
    }
}
