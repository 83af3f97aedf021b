using System.Diagnostics;

namespace Quenvale.Engine.Native;

/// <summary>
/// Opens http and https addresses in the system browser. The address is validated and passed as
/// a single argument (never through a shell), so it cannot run anything else.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public bool Open(string url)
    {
        if (!UrlPolicy.TryValidate(url, out var uri))
        {
            Log.Warning("Refused to open a URL that is not http or https");
            return false;
        }
        Log.Info("Open URL: " + uri.AbsoluteUri);
        try
        {
            ProcessStartInfo info;
            if (OperatingSystem.IsWindows()) info = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            else
            {
                info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                info.ArgumentList.Add(uri.AbsoluteUri);
            }
            using var process = Process.Start(info);
            return process is not null || OperatingSystem.IsWindows();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Error($"Could not open the browser: {e.Message}");
            return false;
        }
    }
}
