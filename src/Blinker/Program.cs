using Blinker.Cli;

namespace Blinker;

public static class Program
{
    /// <summary>No verb plays; the verbs and their options are in <see cref="Cli.Cli"/>.</summary>
    public static int Main(string[] args)
    {
        // Before anything hashes: a drive must come out the same in every process.
        Platform.Engine.HashSeed.Pin();
        return Cli.Cli.Run(args);
    }
}
