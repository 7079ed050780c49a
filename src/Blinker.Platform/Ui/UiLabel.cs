using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;

namespace Blinker.Platform.Ui;

public enum UiAlign { Left, Center, Right }
public enum UiVerticalAlign { Top, Middle, Bottom }

/// <summary>
/// Text in a rectangle: colour tags "[RRGGBB]...[-]", alignment, wrapping to the width, outline or shadow for
/// reading over the 3D view. With a <see cref="Key"/> the text follows the localisation's language.
/// </summary>
public class UiLabel : UiWidget
{
    private string _text = "";
    private string? _key;

    public string Text { get => _text; set { _text = value ?? ""; UiFonts.Need(_text); } }
    /// <summary>Text height, reference px.</summary>
    public float FontSize = 24f;
    public UiAlign Alignment = UiAlign.Center;
    public UiVerticalAlign VerticalAlignment = UiVerticalAlign.Middle;
    /// <summary>Breaks lines at the width of <see cref="UiWidget.Size"/>.</summary>
    public bool Wrap;
    /// <summary>Honour "[RRGGBB]" tags; inputs turn it off so typed brackets show as typed.</summary>
    public bool SupportMarkup = true;
    public bool Outline;
    public Color OutlineColor = Color.Black;
    public bool Shadow;
    public Color ShadowColor = new(0, 0, 0, 0.6f);
    /// <summary>Extra space between lines, reference px.</summary>
    public float LineSpacing = 2f;

    /// <summary>Localisation key; setting it sets the text now and on every language change.</summary>
    public string? Key
    {
        get => _key;
        set { _key = value; if (!string.IsNullOrEmpty(value)) Text = Localization.Get(value); }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Localization.LanguageChanged += OnLanguage;
        if (!string.IsNullOrEmpty(_key)) Text = Localization.Get(_key);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Localization.LanguageChanged -= OnLanguage;
    }

    private void OnLanguage(string _)
    {
        if (!string.IsNullOrEmpty(_key)) Text = Localization.Get(_key);
    }

    /// <summary>The text laid out in lines of coloured runs, as it will be drawn.</summary>
    public List<List<TextRun>> Lines() => UiTextLayout.Layout(SupportMarkup ? ColorTags.Parse(_text) : [new TextRun(_text, null)],
        FontSize, Wrap ? Size.X : float.PositiveInfinity);

    internal override void Draw(UiRenderer r) => r.DrawLabel(this);
}

/// <summary>A plain engine UI text: the same drawing as a toolkit label, a separate type for the text components that target it.</summary>
public class UiText : UiLabel { }
