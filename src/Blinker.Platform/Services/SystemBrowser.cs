using System.Diagnostics;
using Blinker.Platform.Engine;

namespace Blinker.Platform.Services;

/// <summary>Opens web addresses in the player's browser. Only http and https: an address from content never starts a program or opens a file.</summary>
public static class SystemBrowser
{
    /// <summary>What opens an address; headless runs and tests put their own here so that no browser starts.</summary>
    public static Func<string, bool> Opener = Launch;

    /// <summary>True when the address was handed to the browser.</summary>
    public static bool Open(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warn($"browser: \"{address}\" is not a web address; nothing opened");
            return false;
        }
        return Opener(uri.AbsoluteUri);
    }

    private static bool Launch(string address)
    {
        try
        {
            var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo(address) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open", [address]) { UseShellExecute = false };
            using var p = Process.Start(psi);
            Log.Info($"browser: opened {address}");
            return p != null || OperatingSystem.IsWindows();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warn($"browser: cannot open {address}: {e.Message}");
            return false;
        }
    }
}
