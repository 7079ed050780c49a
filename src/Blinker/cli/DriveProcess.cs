using System.Diagnostics;

namespace Blinker.Cli;

/// <summary>
/// A headless drive in a process of its own whose code is compiled optimised at once: a drive has no window to
/// show soon, and a short lesson otherwise runs its first seconds on unoptimised code.
/// </summary>
internal static class DriveProcess
{
    private const string QuickJitVariable = "DOTNET_TC_QuickJit";

    /// <summary>True when this process already runs that way (or the caller chose the compiler's tiers).</summary>
    public static bool TiersChosen => System.Environment.GetEnvironmentVariable(QuickJitVariable) != null;

    /// <summary>This program again with <paramref name="args"/>; output redirected when <paramref name="redirect"/>.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args, bool redirect)
    {
        string exe = System.Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardInput = redirect, RedirectStandardOutput = redirect, RedirectStandardError = redirect, UseShellExecute = false,
        };
        // Under `dotnet Blinker.dll` the host is dotnet itself and the program is this assembly.
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(typeof(DriveProcess).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // What the caller set stays.
        if (!TiersChosen) psi.Environment[QuickJitVariable] = "0";
        return psi;
    }

    /// <summary>Runs this program again with <paramref name="args"/> on this terminal; its exit code, or null when it could not start.</summary>
    public static int? RunHere(IEnumerable<string> args)
    {
        using var child = Process.Start(StartInfo(args, redirect: false));
        if (child == null) return null;
        child.WaitForExit();
        return child.ExitCode;
    }
}
