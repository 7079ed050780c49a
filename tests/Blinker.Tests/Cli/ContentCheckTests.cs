/*
 * Exercises the content checks, which return a list of failure texts where an empty list means a
 * pass. ContentCheckTests and SkyCheckTests copy shipped files to a temp folder, confirm that the
 * untouched copy passes, then damage it and look for the matching text. ContentLoadTests covers
 * what the player or caller sees: a failed screenshot write, and a reported content fault that
 * makes verbs refuse and brings up the on-screen notice. That fault report is static state, so its
 * test clears it before and after.
 */
using Blinker.Boot;
using Blinker.Cli;
using Blinker.Content.Maps;
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Ui;

namespace Blinker.Tests.Cli;

/// <summary>The content check on a copy of the shipped files in a temp folder, damaged one way per case.</summary>
public sealed class ContentCheckTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "blinker-content-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Copies just the files directly inside these two folders, so a check run on this root cannot
    /// count on other content being there.
    /// </summary>
    public ContentCheckTests()
    {
        var shipped = WorldContent.FindRoot();
        foreach (var folder in new[] { "vehicles", "localisation" })
        {
            Directory.CreateDirectory(Path.Combine(_root, folder));
            foreach (var f in Directory.GetFiles(Path.Combine(shipped, folder)))
                File.Copy(f, Path.Combine(_root, folder, Path.GetFileName(f)));
        }
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Catalogue => Path.Combine(_root, "vehicles", "catalogue.json");
    private string Table(string lang) => Path.Combine(_root, "localisation", lang + ".txt");

    /// <summary>
    /// The baseline for the damage cases: with no failures on a clean copy, a failure there comes
    /// from the damage.
    /// </summary>
    [Fact]
    public void The_shipped_catalogue_and_texts_pass()
    {
        Assert.Empty(ValidateContent.CheckCatalogue(_root));
        Assert.Empty(ValidateContent.CheckLocalisation(_root));
    }

    [Theory]
    [InlineData("truncated", "not valid JSON")]
    [InlineData("empty", "not valid JSON")]
    [InlineData("no vehicles", "no \"vehicles\" object")]
    [InlineData("missing", "cannot read")]
    [InlineData("bad entry", "car3 fails its checks")]
    public void A_damaged_catalogue_fails(string damage, string expected)
    {
        var text = File.ReadAllText(Catalogue);
        switch (damage)
        {
            // A third of the text ends before the outer object is closed, so parsing must fail.
            case "truncated": File.WriteAllText(Catalogue, text[..(text.Length / 3)]); break;
            case "empty": File.WriteAllText(Catalogue, ""); break;
            case "no vehicles": File.WriteAllText(Catalogue, "{ \"templates\": {} }"); break;
            case "missing": File.Delete(Catalogue); break;
            case "bad entry":
                // The file is parsed and written back as valid JSON with one bad number, so the
                // failure has to come from the check on the entry's values and not from the
                // parser.
                var node = System.Text.Json.Nodes.JsonNode.Parse(text)!;
                node["vehicles"]!["car3"]!["mass"] = -5;
                File.WriteAllText(Catalogue, node.ToJsonString());
                break;
        }
        Assert.Contains(ValidateContent.CheckCatalogue(_root), f => f.Contains(expected));
    }

    [Fact]
    public void A_key_missing_in_one_language_a_missing_table_and_a_malformed_line_fail()
    {
        // Two faults go into one table: the key's line is dropped and a line without "=" is added.
        // The filter works on a prefix, so a longer key with the same start would go too.
        var german = File.ReadAllLines(Table("German")).Where(l => !l.StartsWith("ctl_wipers_short", StringComparison.Ordinal)).Append("just words").ToArray();
        File.WriteAllLines(Table("German"), german);
        File.Delete(Table("Spanish"));
        // In UTF-8, 0xC3 opens a two-byte sequence and 0x28 cannot be its second byte, so the file
        // no longer decodes.
        File.WriteAllBytes(Table("Italian"), [.. File.ReadAllBytes(Table("Italian")), 0xC3, 0x28]);
        var fails = ValidateContent.CheckLocalisation(_root);
        Assert.Contains("German: no text for 'ctl_wipers_short'", fails);
        Assert.Contains(fails, f => f.StartsWith("German: line ", StringComparison.Ordinal) && f.EndsWith("is not 'key = text'", StringComparison.Ordinal));
        Assert.Contains("Spanish: missing", fails);
        Assert.Contains(fails, f => f.StartsWith("Italian: unreadable", StringComparison.Ordinal));
        // Faults in three tables must not be blamed on the two that were left alone.
        Assert.DoesNotContain(fails, f => f.StartsWith("English", StringComparison.Ordinal) || f.StartsWith("French", StringComparison.Ordinal));
    }

    [Fact]
    public void A_key_the_code_names_missing_from_every_table_fails()
    {
        // With the key gone from every table, the languages still agree with one another. Only a
        // check that knows the keys used by the code can notice.
        foreach (var lang in Blinker.Platform.Ui.Localization.Languages)
            File.WriteAllLines(Table(lang), File.ReadAllLines(Table(lang)).Where(l => !l.StartsWith(ContentHealth.NoticeKey, StringComparison.Ordinal)));
        // One failure per language table, so this count has to follow the language list when it
        // changes.
        Assert.Equal(5, ValidateContent.CheckLocalisation(_root).Count(f => f.EndsWith($"no text for '{ContentHealth.NoticeKey}'", StringComparison.Ordinal)));
    }

    /// <summary>The keys the source asks for by literal, every one in the English table (the check above holds the others to it).</summary>
    [Fact]
    public void Every_key_the_source_asks_for_has_an_English_text()
    {
        var src = Path.Combine(WorldContent.FindRoot(), "..", "src");
        // Without a source tree the test returns early and counts as passed; the printed line is
        // the only sign that nothing was compared.
        if (!Directory.Exists(src)) { Console.WriteLine("skipped: no source tree beside the content"); return; }
        // Group 1 captures the key between the quotes. Only a plain literal directly after one of
        // these four forms matches; an interpolated or computed key is not found this way.
        var asked = new System.Text.RegularExpressions.Regex("(?:Localization\\.Get\\(|\\.Key = |TextKey: |textKey: )\"([^\"]+)\"");
        var keys = Directory.GetFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains("/obj/", StringComparison.Ordinal) && !f.Contains("/bin/", StringComparison.Ordinal))
            .SelectMany(f => asked.Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value))
            .Concat(ValidateContent.KeysTheCodeNames()).ToHashSet();
        var english = Blinker.Platform.Ui.Localization.ParseTable(File.ReadAllText(Table("English")));
        // If the pattern or the path stopped matching, few or no keys would be left to look up and
        // the next check could pass without testing much. The floor of 30 catches that.
        Assert.True(keys.Count > 30, $"only {keys.Count} keys found");
        Assert.Empty(keys.Where(k => !english.ContainsKey(k)).Order());
    }
}

public sealed class ContentLoadTests
{
    [Fact]
    public void A_screenshot_into_a_folder_that_cannot_be_made_is_one_line_and_exit_1()
    {
        // On Linux /proc is a virtual file system in which no folder can be made, even by root.
        // The arguments themselves are valid, hence exit 1 and not 2.
        var (code, _, err) = CommandLine.Run("screenshot", "--map", "0", "--out", "/proc/blinker-none/shot.png");
        Assert.Equal(1, code);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("screenshot: cannot write /proc/blinker-none/shot.png", lines[0]);
    }

    [Fact]
    public void A_report_makes_verbs_refuse_and_the_notice_show()
    {
        using var engine = new Blinker.Platform.Engine.GameEngine(new Blinker.Platform.Engine.EngineOptions { Headless = true });
        // Another test in this process may have left a report behind, which would show the notice
        // before this one has reported anything.
        ContentHealth.Reset();
        var notice = ContentNotice.Create();
        engine.Step(1, 1f / 60f);
        var shade = notice.Transform.Find("shade")!.SceneObject;
        Assert.False(shade.ActiveSelf);
        // A report left standing would make later verbs in the same process refuse, so it is
        // cleared even when an assertion fails.
        try
        {
            ContentHealth.Report("vehicle catalogue: catalogue.json is not valid JSON");
            Assert.True(ContentHealth.Refuse("drive"));
            // The notice picks up the report while the engine steps, so its state is read only
            // after another frame.
            engine.Step(1, 1f / 60f);
            Assert.True(shade.ActiveSelf);
            Assert.Contains("not valid JSON", shade.GetComponentInChildren<Blinker.Platform.Ui.UiLabel>()!.Text);
        }
        finally { ContentHealth.Reset(); }
    }
}

public sealed class SkyCheckTests
{
    [Fact]
    public void The_shipped_skies_pass_and_a_stray_or_garbled_one_fails()
    {
        var root = Path.Combine(Path.GetTempPath(), "blinker-skies-" + Guid.NewGuid().ToString("N"));
        var skies = Path.Combine(root, Blinker.Content.Maps.MapSkyFile.Folder);
        Directory.CreateDirectory(skies);
        try
        {
            foreach (var f in Directory.GetFiles(Path.Combine(WorldContent.FindRoot(), Blinker.Content.Maps.MapSkyFile.Folder))) File.Copy(f, Path.Combine(skies, Path.GetFileName(f)));
            Assert.Empty(ValidateContent.CheckSkies(root));
            File.WriteAllText(Path.Combine(skies, "map99.txt"), "fog_density = 0.001\n");
            File.AppendAllText(Path.Combine(skies, "map7.txt"), "horizon_tint = warm\n");
            // The whole list is compared, order included: map7 comes before map99, and no other
            // sky may be reported.
            Assert.Equal(["map7.txt: line 5 not understood: horizon_tint = warm", "map99.txt: names no map"], ValidateContent.CheckSkies(root));
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
