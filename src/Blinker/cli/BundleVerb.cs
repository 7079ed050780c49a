/*
 * Builds the bundle command tree and turns the outcome of each subcommand into console lines and
 * an exit code. The actions read their parsed values and pass them to Pack, Landmark or Check,
 * while the archive work itself is done by BundleManifest and LandmarkBundle. Those report failure
 * through their return value and an error text, which is logged or printed here.
 */
using System.CommandLine;
using Blinker.Boot;
using Blinker.Content;
using Blinker.Platform.Engine;

namespace Blinker.Cli;

/// <summary>
/// bundle pack DIR --out FILE | bundle landmark --out FILE | bundle check FILE: make and check downloadable
/// content bundles. Exit codes: 0 done, 1 the bundle could not be made or is bad, 2 bad usage.
/// </summary>
public static class BundleVerb
{
    public static Command Command()
    {
        var dir = new Argument<string>("DIR") { Description = "folder of .glb models (its name is the bundle's name)" };
        // Out is called once per subcommand, so pack and landmark each own an option and read
        // their value from that same instance.
        var packOut = Out();
        var version = CliOptions.Int("--bundle-version", "the bundle's version (the root's --version prints the program's)", 1);
        var pack = new Command("pack", "pack every .glb model under DIR, with its manifest, into FILE") { dir, packOut, version };
        pack.SetAction(r => Pack(r.GetValue(dir)!, r.GetValue(packOut)!, r.GetValue(version)));

        var landmarkOut = Out();
        var landmark = new Command("landmark", $"write the landmark model and pack it into FILE (serve it as {LandmarkBundle.FileName} under the bundle address)") { landmarkOut };
        landmark.SetAction(r => Landmark(r.GetValue(landmarkOut)!));

        // The parser demands at least one file, so Check is not reached from the command line with
        // an empty list.
        var files = new Argument<string[]>("FILE") { Arity = ArgumentArity.OneOrMore };
        var check = new Command("check", "check bundles: zip, manifest, checksums, readable models; one line per failure") { files };
        check.SetAction(r => Check(r.GetValue(files)!));

        var bundle = new Command("bundle", "make and check downloadable content bundles") { pack, landmark, check };
        bundle.SetAction(_ => { Console.Error.WriteLine("usage: bundle pack DIR --out FILE [--bundle-version N] | bundle landmark --out FILE | bundle check FILE..."); return 2; });
        return bundle;
    }

    private static Option<string> Out() => new("--out") { Description = "the bundle file to write", HelpName = "FILE", Required = true };

    private static int Pack(string dir, string outFile, int version)
    {
        // Tested before packing, so an unusable output folder ends the command before any model is
        // read.
        if (!CliOptions.OutputFolderReady("bundle pack", outFile)) return 1;
        int n = BundleManifest.Pack(dir, outFile, version, out var error);
        // Only a negative count means failure; zero passes here and is reported as "0 model(s)".
        if (n < 0) { Log.Error($"bundle pack: {error}"); return 1; }
        Console.Out.WriteLine($"{outFile}: {n} model(s), version {version}");
        return 0;
    }

    /// <summary>
    /// With --out out/city.zip the model folder is out/city. The path is made absolute first, so a
    /// bare file name resolves to the current directory.
    /// </summary>
    private static int Landmark(string outFile)
    {
        if (!CliOptions.OutputFolderReady("bundle landmark", outFile)) return 1;
        // The model is written beside the bundle, in a folder named as the bundle, so it can be looked at or packed again.
        string dir = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(outFile))!, Path.GetFileNameWithoutExtension(outFile));
        int n = LandmarkBundle.Build(dir, outFile, out var error);
        if (n < 0) { Log.Error($"bundle landmark: {error}"); return 1; }
        Console.Out.WriteLine($"{outFile}: {LandmarkBundle.AssetName}, version {LandmarkBundle.Version}");
        return 0;
    }

    private static int Check(string[] files)
    {
        int failed = 0;
        foreach (var f in files)
        {
            // This text stands only when the file is missing: the && then skips Verify, which
            // otherwise overwrites it with its own error.
            string? error = "no such file";
            // A non-null result means the bundle passed, and passing files print nothing of their
            // own.
            if (File.Exists(f) && BundleManifest.Verify(f, out error) != null) continue;
            Console.Out.WriteLine($"{f}: {error}");
            failed++;
        }
        // A bad file does not stop the loop, so three files with one bad give "2 passed, 1 failed"
        // and exit code 1.
        Console.Out.WriteLine($"{files.Length - failed} passed, {failed} failed");
        return failed == 0 ? 0 : 1;
    }
}
