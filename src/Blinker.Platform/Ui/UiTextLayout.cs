/*
 * Turns coloured runs into lines of runs by greedy filling. Layout cuts each run at newlines,
 * Words cuts those parts into pieces, and Measure decides whether a piece still fits before Append
 * adds it. The running width carries over from run to run, so a colour change does not start a
 * line.
 */
using System.Text;
using Blinker.Platform.Engine;

namespace Blinker.Platform.Ui;

/// <summary>Breaks coloured runs into lines: at '\n' always, and at the width between words (or anywhere in CJK text).</summary>
public static class UiTextLayout
{
    public static List<List<TextRun>> Layout(List<TextRun> runs, float fontSize, float maxWidth)
    {
        var lines = new List<List<TextRun>> { new() };
        float width = 0f;
        foreach (var run in runs)
        {
            var parts = run.Text.Split('\n');
            for (int p = 0; p < parts.Length; p++)
            {
                if (p > 0) { lines.Add(new()); width = 0f; }
                foreach (var word in Words(parts[p]))
                {
                    float w = Measure(word, fontSize);
                    // A space never wraps, and a word wider than maxWidth overflows on its own
                    // line. With maxWidth 100 and width 95, a 30 px word starts a new line.
                    if (width > 0f && width + w > maxWidth && !string.IsNullOrWhiteSpace(word))
                    {
                        lines.Add(new());
                        width = 0f;
                    }
                    // Drops spaces that would open any line but the first, including those after
                    // '\n'.
                    if (width == 0f && string.IsNullOrWhiteSpace(word) && lines[^1].Count == 0 && lines.Count > 1) continue;
                    Append(lines[^1], word, run.Color);
                    width += w;
                }
            }
        }
        return lines;
    }

    public static float Measure(string text, float fontSize)
    {
        float w = 0f;
        foreach (var r in text.EnumerateRunes()) w += UiFonts.Advance(r.Value, fontSize);
        return w;
    }

    public static float LineWidth(List<TextRun> line, float fontSize) => line.Sum(r => Measure(r.Text, fontSize));

    private static void Append(List<TextRun> line, string text, Engine.Color? color)
    {
        // Merges neighbours of equal colour by replacing the run, so the caller's runs stay
        // unchanged.
        if (line.Count > 0 && line[^1].Color == color) line[^1] = line[^1] with { Text = line[^1].Text + text };
        else line.Add(new TextRun(text, color));
    }

    /// <summary>Words with their trailing spaces kept apart; each CJK character is a word of its own.</summary>
    private static IEnumerable<string> Words(string s)
    {
        var sb = new StringBuilder();
        foreach (var r in s.EnumerateRunes())
        {
            bool space = Rune.IsWhiteSpace(r);
            bool cjk = UiFonts.IsCjk(r.Value);
            if (space || cjk)
            {
                // The pending word must go out before the separator to keep text order.
                if (sb.Length > 0) { yield return sb.ToString(); sb.Clear(); }
                yield return r.ToString();
                continue;
            }
            sb.Append(r.ToString());
        }
        if (sb.Length > 0) yield return sb.ToString();
    }
}
