/*
 * Runs the whole program inside the test process and checks its command-line contract: exit codes,
 * what goes to standard output and what to standard error. CommandLine.Run is the shared helper
 * that swaps the console writers, calls Main and puts the writers back. The tests feed it bad
 * values, the help option for the verbs found by walking the command tree, and global options
 * placed before, between and after the verb words.
 */
using System.CommandLine;
using Blinker.Cli;
using Blinker.Tests.Platform;

namespace Blinker.Tests.Cli;

/// <summary>The program's entry point run in-process, with standard output and error captured.</summary>
internal static class CommandLine
{
    /// <summary>
    /// Console writers are process-wide, so two overlapping runs would mix their output. The
    /// finally block restores them even when Main throws, and the exception then reaches the
    /// calling test.
    /// </summary>
    public static (int Code, string Stdout, string Stderr) Run(params string[] args)
    {
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var (o, e) = (new StringWriter(), new StringWriter());
        Console.SetOut(o);
        Console.SetError(e);
        try
        {
            int code = Blinker.Program.Main(args);
            return (code, o.ToString(), e.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }
}

public sealed class CommandLineTests
{
    // Every one is refused while the line is read: no window, no map, one line naming the value, exit 2.
    [Theory]
    [InlineData("drive --level cars/map99/level1", "cars/map99/level1")]
    [InlineData("drive --level cars/map0/level999", "cars/map0/level999")]
    [InlineData("drive --level nowhere", "nowhere")]
    [InlineData("drive --level maps/cars/map0/level3", "maps/cars/map0/level3")]
    [InlineData("drive --vehicle car/999", "car/999")]
    [InlineData("drive --vehicle plane/1", "plane/1")]
    [InlineData("drive --weather lava", "lava")]
    [InlineData("drive --hour 99", "99")]
    [InlineData("drive --hour -1", "-1")]
    [InlineData("drive --frames -5", "-5")]
    [InlineData("drive --map 9", "9")]
    [InlineData("drive --complete 4", "4")]
    [InlineData("drive --bogus", "--bogus")]
    [InlineData("--profile /tmp drive --level cars/map99/level1", "cars/map99/level1")]
    [InlineData("validate-levels --map 99", "99")]
    [InlineData("validate-levels --group lorries", "lorries")]
    [InlineData("validate-levels --jobs 0", "0")]
    [InlineData("autopilot --level cars/map0/level3 --careful", "--careful")]
    [InlineData("bench vehicle --vehicle car/999", "car/999")]
    [InlineData("bench drive --level buses_trucks/map42/level1", "map42")]
    [InlineData("bench tyres", "tyres")]
    [InlineData("screenshot --map 12 --out x.png", "12")]
    [InlineData("screenshot --map 1 --at 3 --out x.png", "--at 3")]
    [InlineData("proving-ground --camera 5", "5")]
    [InlineData("furniture-demo --view sky", "sky")]
    [InlineData("sandbox --width wide", "wide")]
    [InlineData("--frames -5", "-5")]
    [InlineData("fly", "fly")]
    public void A_bad_value_or_option_is_one_line_naming_it_and_exit_2(string line, string named)
    {
        // The line is split at single spaces, so no value in the table can hold a space. "--at 3"
        // is two arguments, yet the message must show them together.
        var (code, stdout, stderr) = CommandLine.Run(line.Split(' '));
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(named, lines[0]);
    }

    /// <summary>
    /// Walks the tree depth first and adds groups as well as leaves: a group "bench" yields
    /// "bench", then "bench vehicle". A verb added to the tree is covered without touching this
    /// test.
    /// </summary>
    public static TheoryData<string> EveryVerb()
    {
        var data = new TheoryData<string>();
        void Walk(Command c, string path)
        {
            foreach (var sub in c.Subcommands)
            {
                // Trim removes the leading space that the empty root path leaves on top-level
                // names.
                string p = (path + " " + sub.Name).Trim();
                data.Add(p);
                Walk(sub, p);
            }
        }
        Walk(Blinker.Cli.Cli.Root(), "");
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryVerb))]
    public void Help_works_on_every_verb(string verb)
    {
        var (code, stdout, stderr) = CommandLine.Run([.. verb.Split(' '), "--help"]);
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        Assert.Contains("Usage:", stdout);
        Assert.Contains(verb, stdout);
    }

    [Fact]
    public void The_profile_and_media_options_stand_before_or_after_the_verb()
    {
        using var dir = new TempFolder();
        Assert.Equal(0, CommandLine.Run("--profile", dir.Path, "prefs", "set", "money", "int", "5").Code);
        // The value comes from an earlier run, so it must have been saved in the profile folder;
        // this also covers the --name=value form.
        Assert.Equal((0, "5\n", ""), Norm(CommandLine.Run("prefs", "get", "money", "--music-dir", dir.Path, "--profile=" + dir.Path)));
        Assert.Equal((0, "5\n", ""), Norm(CommandLine.Run("--upload-host", "http://localhost:1", "prefs", "--profile", dir.Path, "get", "money")));
        // System.CommandLine by default reads an argument starting with @ as a response file, so
        // this pins that the value arrives as plain text.
        Assert.Equal(0, CommandLine.Run("prefs", "set", "name", "string", "@home", "--profile", dir.Path).Code);
        Assert.Equal((0, "@home\n", ""), Norm(CommandLine.Run("prefs", "get", "name", "--profile", dir.Path)));
    }

    /// <summary>
    /// Only standard output has its line ends evened out; standard error is compared as it is, so
    /// even a blank line there fails.
    /// </summary>
    private static (int, string, string) Norm((int Code, string Stdout, string Stderr) r) => (r.Code, r.Stdout.Replace("\r\n", "\n"), r.Stderr);
}
