/*
 * Runs the bundle pack and check verbs in-process through CommandLine.Run and judges them by exit
 * code, output and the files they leave. xUnit builds a new instance per test case, so the
 * constructor's temp folder belongs to one case and Dispose removes it. The entry-name cases call
 * BundleManifest directly and need no files.
 */
using Blinker.Boot;
using Blinker.Content;
using Xunit;

namespace Blinker.Tests.Cli;

/// <summary>The bundle verb: what it packs is what the cache accepts; what it refuses leaves no file.</summary>
public sealed class BundleVerbTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "blinker-bundle-verb-" + Guid.NewGuid().ToString("N"));

    public BundleVerbTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        // The settings are static and the verbs run in this process, so they would otherwise
        // outlive the test.
        BundleSettings.Reset();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void Pack_writes_a_bundle_with_a_checksum_per_model_that_check_accepts()
    {
        var dir = Path.Combine(_root, "props");
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        File.WriteAllBytes(Path.Combine(dir, "monument.glb"), LandmarkBundle.Monument());
        File.WriteAllBytes(Path.Combine(dir, "sub", "plinth.glb"), LandmarkBundle.Monument());
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "left out");
        // The "out" folder does not exist yet, so pack has to create it.
        var file = Path.Combine(_root, "out", "props.zip");

        var (code, stdout, _) = CommandLine.Run("bundle", "pack", dir, "--out", file, "--bundle-version", "4");
        Assert.Equal(0, code);
        Assert.Contains("2 model(s), version 4", stdout);
        var m = BundleManifest.Verify(file, out var error);
        Assert.Null(error);
        Assert.Equal(("props", 4), (m!.Name, m.Version));
        Assert.Equal(["monument.glb", "sub/plinth.glb"], m.Files.Keys.Order());

        // The text file is no bundle: one failure makes the exit code 1 even though the other file
        // passed.
        var check = CommandLine.Run("bundle", "check", file, Path.Combine(dir, "notes.txt"));
        Assert.Equal(1, check.Code);
        Assert.EndsWith("1 passed, 1 failed\n", check.Stdout.Replace("\r\n", "\n"));
    }

    [Fact]
    public void Pack_refuses_a_folder_without_models_and_leaves_no_file()
    {
        var file = Path.Combine(_root, "empty.zip");
        Assert.Equal(1, CommandLine.Run("bundle", "pack", _root, "--out", file).Code);
        Assert.Equal(1, CommandLine.Run("bundle", "pack", Path.Combine(_root, "nowhere"), "--out", file).Code);
        Assert.Empty(Directory.GetFiles(_root));
        // Leaving out --out is a usage error, exit 2; the runs above were well formed and failed
        // at the work, exit 1.
        Assert.Equal(2, CommandLine.Run("bundle", "pack", _root).Code);
    }

    /// <summary>
    /// "sub/../../x.glb" goes one level down and two up, so it ends outside. "a\..\x.glb" would
    /// stay inside but is refused as well.
    /// </summary>
    [Theory]
    [InlineData("monument.glb", true)] [InlineData("sub/monument.glb", true)] [InlineData("../monument.glb", false)]
    [InlineData("sub/../../x.glb", false)] [InlineData("/etc/x.glb", false)] [InlineData("C:/x.glb", false)] [InlineData("a\\..\\x.glb", false)]
    public void Entry_names_that_climb_out_of_the_folder_are_refused(string name, bool safe) =>
        Assert.Equal(safe, BundleManifest.SafeEntryName(name));
}
