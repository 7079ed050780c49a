using Blinker.Tests.Platform;

namespace Blinker.Tests.Rendering;

/// <summary>The window verbs run as the player starts them, with DISPLAY naming a display that nothing serves.</summary>
public class NoDisplayTests
{
    /// <summary>A local display number with no server socket.</summary>
    private static string DeadDisplay()
    {
        for (int n = 57; ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}")) return $":{n}";
    }

    [Theory]
    [InlineData("screenshot", "--map", "0", "--out")]
    [InlineData("--screenshot")]
    [InlineData("controls-demo", "--screenshot")]
    [InlineData("ui-demo")]
    public void A_display_that_does_not_answer_is_reported_and_the_verb_exits_2(params string[] verb)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = DeadDisplay(), ["WAYLAND_DISPLAY"] = null };
        using var p = GameProcess.Start([.. verb, dir.File("shot.png"), "--profile", dir.Path], env);
        string stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 2, $"exit {p.ExitCode}: {stderr}");
        Assert.Contains("no display could be opened", stderr);
        Assert.False(File.Exists(dir.File("shot.png")));
    }
}
