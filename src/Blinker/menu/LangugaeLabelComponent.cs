using Blinker.Platform.Ui;

namespace Blinker.Menu;

/// <summary>Gives a toolkit label a Chinese and an English text; set when the label becomes active, not on scene loads.</summary>
public class LangugaeLabelComponent : LanguageLabel<UiLabel> { }
