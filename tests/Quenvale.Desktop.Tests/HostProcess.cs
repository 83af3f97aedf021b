using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Quenvale.Desktop.Tests;

/// <summary>The desktop host started as its own process, with its output lines collected as they come.</summary>
public sealed class HostProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();

    public HostProcess(string? display, params string[] args) : this(display, new Dictionary<string, string>(), args)
    {
    }

    /// <summary>
    /// Starts the host without a window size of the test's own, so it fits its window to the display's screen
    /// (the other constructors give it the fixed 540x960 their tests measure against).
    /// </summary>
    public static HostProcess FittedToScreen(string display, params string[] args) => new(display, new Dictionary<string, string>(), args, fixedSize: false);

    /// <summary>
    /// Starts the host with extra environment variables (build-setting overrides, for one); a null display
    /// starts it with no display at all.
    /// </summary>
    public HostProcess(string? display, IReadOnlyDictionary<string, string> environment, params string[] args)
        : this(display, environment, args, fixedSize: true)
    {
    }

    private HostProcess(string? display, IReadOnlyDictionary<string, string> environment, string[] args, bool fixedSize)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(Tools.DesktopAssembly());
        foreach (var a in args) info.ArgumentList.Add(a);
        if (fixedSize && !args.Any(a => a.StartsWith("--size", StringComparison.Ordinal)) && args.Length > 0)
        {
            info.ArgumentList.Add("--size");
            info.ArgumentList.Add($"{HostOptions.DefaultWidth}x{HostOptions.DefaultHeight}");
        }
        if (display is null) info.Environment.Remove("DISPLAY");
        else info.Environment["DISPLAY"] = display;
        info.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var (name, value) in environment) info.Environment[name] = value;
        _process = Process.Start(info) ?? throw new InvalidOperationException("Could not start the desktop host.");
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output
    {
        get { lock (_lines) return string.Join('\n', _lines); }
    }

    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;

    private void Add(string? line)
    {
        if (line is null) return;
        lock (_lines)
        {
            _lines.Add(line);
            Monitor.PulseAll(_lines);
        }
    }

    /// <summary>Waits for an output line matching <paramref name="pattern"/>; null on time-out or exit.</summary>
    public Match? WaitForLine(string pattern, TimeSpan timeout)
    {
        var regex = new Regex(pattern);
        var watch = Stopwatch.StartNew();
        lock (_lines)
        {
            var seen = 0;
            while (true)
            {
                for (; seen < _lines.Count; seen++)
                {
                    var m = regex.Match(_lines[seen]);
                    if (m.Success) return m;
                }
                var left = timeout - watch.Elapsed;
                if (left <= TimeSpan.Zero) return null;
                if (_process.HasExited && seen == _lines.Count)
                {
                    // Let the last lines arrive before giving up.
                    Monitor.Wait(_lines, TimeSpan.FromMilliseconds(200));
                    if (seen == _lines.Count) return null;
                    continue;
                }
                Monitor.Wait(_lines, left < TimeSpan.FromMilliseconds(250) ? left : TimeSpan.FromMilliseconds(250));
            }
        }
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) return false;
        _process.WaitForExit(); // drains the output readers
        return true;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
