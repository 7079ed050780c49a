using System.Diagnostics;
using Blinker.Platform.Engine;
using Blinker.Platform.Prefs;

namespace Blinker.Tests.Platform;

/// <summary>Runs the built game's prefs verb and kills it at random moments: the profile must always hold the old or the new value.</summary>
public sealed class PrefsKillTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly List<string> _log = new();

    public PrefsKillTests() => Log.Written += _log.Add;

    public void Dispose()
    {
        Log.Written -= _log.Add;
        _dir.Dispose();
    }

    private Process StartSet(int value) => StartSet("counter", value);

    private Process StartSet(string key, int value) =>
        GameProcess.Start(["prefs", "set", key, "int", value.ToString(), "--profile", _dir.Path]);

    [Fact]
    public void Two_programs_setting_keys_at_once_both_succeed_and_both_keys_are_kept()
    {
        for (int round = 1; round <= 6; round++)
        {
            using var a = StartSet("a", round);
            using var b = StartSet("b", round);
            a.WaitForExit();
            b.WaitForExit();
            Assert.Equal((0, 0), (a.ExitCode, b.ExitCode));
            var store = PrefStore.Load(_dir.Path);
            Assert.Equal((round, round), (store.GetInt("a"), store.GetInt("b")));
        }
    }

    [Fact]
    public void A_kill_at_any_moment_leaves_the_old_or_the_new_value()
    {
        var seed = PrefStore.Load(_dir.Path);
        seed.SetInt("counter", 0);
        seed.SetString("plate", "KEEP ME");
        Assert.True(seed.Save());

        // A full run first, so the delays below span start-up, the write and exit.
        using (var full = StartSet(1))
        {
            full.WaitForExit();
            Assert.Equal(0, full.ExitCode);
        }
        int old = 1, finished = 0, killed = 0;
        var random = new System.Random(20240611);
        for (int round = 0; round < 15; round++)
        {
            int next = old + 1;
            using var p = StartSet(next);
            // A kill needs a real delay: this is the one place the tests wait on real time.
            Thread.Sleep(random.Next(0, 80));
            if (!p.HasExited)
            {
                try { p.Kill(); killed++; } catch (InvalidOperationException) { }
            }
            p.WaitForExit();
            if (p.ExitCode == 0) finished++;

            var store = PrefStore.Load(_dir.Path);
            int value = store.GetInt("counter", -1);
            Assert.True(value == old || value == next, $"round {round}: read {value}, expected {old} or {next}");
            Assert.Equal("KEEP ME", store.GetString("plate"));
            Assert.Empty(Directory.GetFiles(_dir.Path, "*.damaged-*"));
            old = value;
        }
        Assert.DoesNotContain(_log, l => l.Contains("damaged"));
        Console.WriteLine($"kill test: {killed} killed, {finished} finished");
    }
}
