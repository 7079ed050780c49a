/*
 * Runs prefs commands against a temporary profile and checks exit codes, output text and the
 * stored file. Each call is a complete run of its own, so a value set by one command reaches the
 * next only through the profile folder. Exit code 0 means success, 1 an absent key and 2 a bad
 * kind or value.
 */
using Blinker.Cli;
using Blinker.Platform.Prefs;
using Blinker.Tests.Cli;

namespace Blinker.Tests.Platform;

/// <summary>The prefs verbs through the program's own entry point, with standard output and error captured.</summary>
public sealed class PrefsVerbTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Adds the profile option to every call, which keeps the user's own preferences out of the
    /// tests.
    /// </summary>
    private (int code, string stdout, string stderr) Run(params string[] args) =>
        Blinker.Tests.Cli.CommandLine.Run([.. args, "--profile", _dir.Path]);

    [Fact]
    public void Set_then_get_and_dump_sorted_with_kinds()
    {
        Assert.Equal(0, Run("prefs", "set", "money", "int", "-5").code);
        Assert.Equal(0, Run("prefs", "set", "sensitivity", "float", "0.75").code);
        Assert.Equal(0, Run("prefs", "set", "licenseplatetxt", "string", "B 123 XY").code);

        Assert.Equal((0, "-5\n", ""), Run("prefs", "get", "money"));
        var dump = Run("prefs", "dump");
        // The dump is ordered by key, not by time of setting, and a string value with spaces is
        // printed without quotes.
        Assert.Equal("licenseplatetxt string B 123 XY\nmoney int -5\nsensitivity float 0.75\n", dump.stdout.Replace("\r\n", "\n"));
    }

    [Fact]
    public void An_absent_key_prints_nothing_and_exits_1()
    {
        Assert.Equal((1, "", ""), Run("prefs", "get", "nothing"));
    }

    [Theory]
    [InlineData("int", "1.5")]
    [InlineData("int", "99999999999")]
    [InlineData("float", "abc")]
    [InlineData("bool", "1")]
    public void A_bad_kind_or_value_exits_2_and_leaves_the_store_untouched(string kind, string value)
    {
        // A valid value is stored first so that there is a file whose bytes can be compared after
        // the refused command.
        Run("prefs", "set", "money", "int", "7");
        var before = File.ReadAllBytes(Path.Combine(_dir.Path, PrefStore.FileName));

        var (code, stdout, stderr) = Run("prefs", "set", "money", kind, value);

        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.NotEqual("", stderr);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(_dir.Path, PrefStore.FileName)));
    }

    [Fact]
    public void Help_lists_the_verbs()
    {
        var (code, stdout, _) = Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("prefs get KEY", stdout);
        Assert.Contains("bench engine", stdout);
        Assert.Contains("--screenshot FILE --frames N", stdout);
    }
}
