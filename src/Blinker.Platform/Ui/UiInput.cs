using System.Text;
using Blinker.Platform.Engine;

namespace Blinker.Platform.Ui;

/// <summary>
/// A one-line text field: a click focuses it, typed characters go in up to <see cref="CharLimit"/>, Backspace
/// removes, Enter submits. Shows its text (with a caret while focused) through <see cref="Label"/>.
/// </summary>
public class UiInput : UiButton
{
    private string _value = "";

    public UiLabel? Label;
    /// <summary>Most characters kept; 0 for no limit.</summary>
    public int CharLimit;
    /// <summary>Shown greyed while the field is empty and unfocused.</summary>
    public string Placeholder = "";
    public event Action<string>? Submit;
    public event Action<string>? Change;

    public bool IsFocused => UiSystem.Current.Focused == this;

    public string Value
    {
        get => _value;
        set
        {
            var v = value ?? "";
            if (CharLimit > 0 && v.Length > CharLimit) v = v[..CharLimit];
            if (v == _value) return;
            _value = v;
            Change?.Invoke(v);
        }
    }

    /// <summary>Removes every "[...]" so a player cannot send colour tags.</summary>
    public static string StripMarkup(string text) => ColorTags.StripMarkup(text);

    protected internal override void Awake()
    {
        base.Awake();
        Label ??= GetComponentInChildren<UiLabel>(true);
        if (Label != null) Label.SupportMarkup = false;
    }

    public void Focus() => UiSystem.Current.Focused = this;

    /// <summary>Types characters as a keyboard would: '\b' removes the last one, '\n' or '\r' submits.</summary>
    public void Type(string chars)
    {
        var sb = new StringBuilder(_value);
        foreach (var ch in chars)
        {
            if (ch == '\b') { if (sb.Length > 0) sb.Length--; }
            else if (ch is '\n' or '\r') { Value = sb.ToString(); DoSubmit(); sb.Clear().Append(_value); }
            else if (!char.IsControl(ch) && (CharLimit <= 0 || sb.Length < CharLimit)) sb.Append(ch);
        }
        Value = sb.ToString();
    }

    private void DoSubmit() => Submit?.Invoke(_value);

    protected internal override void LateUpdate()
    {
        if (Label == null) return;
        bool focused = IsFocused;
        bool caret = focused && (int)(Time.unscaledTime * 2f) % 2 == 0;
        var shown = _value.Length == 0 && !focused ? Placeholder : _value + (caret ? "|" : "");
        if (shown != _composed) { _composed = shown; _fitted = Fit(shown, Label); }
        Label.Text = _fitted;
    }

    private string? _composed;
    private string _fitted = "";

    /// <summary>
    /// Text wider than the field loses characters from its start behind an ellipsis: the end (the caret, a path's
    /// file name) is the part being typed and read.
    /// </summary>
    public static string Fit(string text, UiLabel label)
    {
        if (label.Wrap || UiTextLayout.Measure(text, label.FontSize) <= label.Size.X) return text;
        for (int cut = 1; cut < text.Length; cut++)
        {
            var tail = "…" + text[cut..];
            if (UiTextLayout.Measure(tail, label.FontSize) <= label.Size.X) return tail;
        }
        return text;
    }
}

/// <summary>Lines of text with colour tags, newest at the bottom, at most <see cref="MaxLines"/> kept.</summary>
public class UiTextList : UiLabel
{
    private readonly List<string> _lines = new();

    public int MaxLines = 8;
    public IReadOnlyList<string> Entries => _lines;

    public UiTextList()
    {
        Alignment = UiAlign.Left;
        VerticalAlignment = UiVerticalAlign.Bottom;
        Wrap = true;
    }

    public void Add(string line)
    {
        _lines.Add(line ?? "");
        while (_lines.Count > Math.Max(1, MaxLines)) _lines.RemoveAt(0);
        Text = string.Join("\n", _lines);
    }

    public void Clear()
    {
        _lines.Clear();
        Text = "";
    }
}
