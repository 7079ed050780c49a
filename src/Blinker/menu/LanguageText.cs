namespace Blinker.Menu;

/// <summary>What the text components share: the correction table for Chinese texts and the line-break rules.</summary>
internal static class LanguageText
{
    public static string[] DefaultTextArr() => ["对", "不", "加载", "戏", "附件", "范围"];
    public static string[] DefaultTextArr2() => ["确定", "取消", "加载中", "开始", "配件", "开始射击"];

    /// <summary>Walks the table top to bottom; later rows see what earlier rows replaced.</summary>
    public static string Correct(string chinese, string[]? from, string[]? to)
    {
        if (from == null || to == null) return chinese;
        for (int i = 0; i < from.Length && i < to.Length; i++)
            if (chinese == from[i]) chinese = to[i];
        return chinese;
    }

    /// <summary>The version for the language, with "\n" (backslash, n) and then "*" turned into line breaks.</summary>
    public static string Pick(Language language, string? chinese, string? english) =>
        ((language == Language.Chinese ? chinese : english) ?? "").Replace("\\n", "\n").Replace("*", "\n");
}
