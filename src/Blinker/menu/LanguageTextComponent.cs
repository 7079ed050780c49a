using Blinker.Platform.Ui;

namespace Blinker.Menu;

/// <summary>Gives an engine UI text a Chinese and an English text; set on becoming active and after every scene load.</summary>
public class LanguageTextComponent : LanguageLabel<UiText> { }
