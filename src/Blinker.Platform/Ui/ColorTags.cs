using System.Text;
using Blinker.Platform.Engine;

namespace Blinker.Platform.Ui;

/// <summary>A piece of text in one colour; Color null means the label's own colour.</summary>
public readonly record struct TextRun(string Text, Color? Color);

/// <summary>
/// The inline colour tags of labels: "[RRGGBB]" (or "[RRGGBBAA]") starts a colour, "[-]" returns to the one before.
/// Anything else in brackets is plain text.
/// </summary>
public static class ColorTags
{
    public static List<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        var stack = new Stack<Color>();
        var sb = new StringBuilder();
        Color? Current() => stack.Count > 0 ? stack.Peek() : null;
        void Flush()
        {
            if (sb.Length > 0) runs.Add(new TextRun(sb.ToString(), Current()));
            sb.Clear();
        }
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '[' && TryTag(text, i, out int len, out var colour))
            {
                Flush();
                if (colour is { } c) stack.Push(c);
                else if (stack.Count > 0) stack.Pop();
                i += len;
                continue;
            }
            sb.Append(text[i++]);
        }
        Flush();
        return runs;
    }

    /// <summary>The text without colour tags, as it reads.</summary>
    public static string PlainText(string text) => string.Concat(Parse(text).Select(r => r.Text));

    /// <summary>
    /// Removes every bracketed "[...]" sequence, repeating until none is left, so typed text can never form a tag
    /// ("[[FF0000]FF0000]" included).
    /// </summary>
    public static string StripMarkup(string text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        while (true)
        {
            var sb = new StringBuilder(text.Length);
            bool removed = false;
            for (int i = 0; i < text.Length; i++)
            {
                if (text[i] == '[')
                {
                    int close = text.IndexOf(']', i + 1);
                    int open = close < 0 ? -1 : text.IndexOf('[', i + 1, close - i - 1);
                    if (close > i && open < 0) { i = close; removed = true; continue; }
                }
                sb.Append(text[i]);
            }
            text = sb.ToString();
            if (!removed) return text;
        }
    }

    private static bool TryTag(string s, int i, out int length, out Color? colour)
    {
        colour = null;
        length = 0;
        if (i + 2 < s.Length && s[i + 1] == '-' && s[i + 2] == ']') { length = 3; return true; }
        foreach (int n in (ReadOnlySpan<int>)[6, 8])
        {
            if (i + n + 1 >= s.Length || s[i + n + 1] != ']') continue;
            var hex = s.Substring(i + 1, n);
            if (!hex.All(Uri.IsHexDigit)) continue;
            if (Color.TryParseHex(hex, out var c)) { colour = c; length = n + 2; return true; }
        }
        return false;
    }
}
