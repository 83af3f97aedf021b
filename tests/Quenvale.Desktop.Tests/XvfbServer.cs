using System.Diagnostics;

namespace Quenvale.Desktop.Tests;

/// <summary>A private Xvfb display for one test, on a free display number; stopped on dispose.</summary>
public sealed class XvfbServer : IDisposable
{
    private readonly Process _process;

    public string Display { get; }

    private XvfbServer(Process process, string display)
    {
        _process = process;
        Display = display;
    }

    /// <summary>Starts a server; <paramref name="extra"/> are more Xvfb arguments (e.g. "-extension", "GLX" for one without OpenGL).</summary>
    public static XvfbServer Start(int width = 1280, int height = 1024, params string[] extra)
    {
        var xvfb = Tools.Find("Xvfb") ?? throw new InvalidOperationException("Xvfb is not installed.");
        // Spread start numbers so parallel runs on one machine rarely race for the same display.
        var first = 100 + Environment.ProcessId % 400;
        for (var attempt = 0; attempt < 40; attempt++)
        {
            var n = first + attempt;
            if (Taken(n)) continue;
            var info = new ProcessStartInfo(xvfb)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in new[] { $":{n}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }.Concat(extra)) info.ArgumentList.Add(a);
            var p = Process.Start(info)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}")) return new XvfbServer(p, $":{n}");
                Thread.Sleep(50);
            }
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        throw new InvalidOperationException("Could not start Xvfb on any free display.");
    }

    /// <summary>
    /// Whether display <paramref name="n"/> is in use. A lock whose server is gone (a run killed on this machine) is
    /// cleared, as an X server clears it, so such leftovers never use up the displays tried.
    /// </summary>
    private static bool Taken(int n)
    {
        var lockPath = $"/tmp/.X{n}-lock";
        var socketPath = $"/tmp/.X11-unix/X{n}";
        try
        {
            if (!File.Exists(lockPath)) return File.Exists(socketPath);
            if (int.TryParse(File.ReadAllText(lockPath).Trim(), out var pid) && Alive(pid)) return true;
            File.Delete(lockPath);
            File.Delete(socketPath);
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    private static bool Alive(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
