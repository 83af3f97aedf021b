using System.Diagnostics;
using System.Text;

namespace Quenvale.Desktop.Tests;

/// <summary>Finding and running the command-line tools the window test drives.</summary>
public static class Tools
{
    /// <summary>The full path of a program on PATH, or null.</summary>
    public static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Runs a tool to its end with a time limit; returns its exit code and standard output.</summary>
    public static (int ExitCode, string Output) Run(string program, IEnumerable<string> args, string display, TimeSpan timeout)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        using var p = Process.Start(info) ?? throw new InvalidOperationException($"Could not start {program}.");
        var output = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', info.ArgumentList)} did not finish in {timeout.TotalSeconds} s.");
        }
        p.WaitForExit();
        lock (output) return (p.ExitCode, output.ToString());
    }

    /// <summary>The repository root: the first folder above the test assembly holding Quenvale.slnx.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quenvale.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Quenvale.slnx not found above the test assembly.");
    }

    /// <summary>
    /// The built desktop host: its own build output, in the same configuration as this test assembly
    /// (the project reference builds it first).
    /// </summary>
    public static string DesktopAssembly()
    {
        var baseDir = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        var framework = Path.GetFileName(baseDir);
        var configuration = Path.GetFileName(Path.GetDirectoryName(baseDir)!);
        var path = Path.Combine(RepositoryRoot(), "src", "Quenvale.Desktop", "bin", configuration, framework, "Quenvale.Desktop.dll");
        if (!File.Exists(path)) throw new FileNotFoundException("The desktop host is not built.", path);
        return path;
    }
}
