using System.Diagnostics;
using Quenvale.Engine;

namespace Quenvale.Desktop;

/// <summary>Finds a TrueType font file through fontconfig's <c>fc-match</c>.</summary>
public static class FontLocator
{
    /// <summary>
    /// Asks fontconfig for the file of <paramref name="pattern"/> ("sans", "sans:bold"). Returns null when
    /// fontconfig is missing, slow or answers with something raylib cannot load.
    /// </summary>
    public static string? Find(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            // Fixed arguments, no shell: the pattern is one of our own constants.
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(pattern);
            using var p = Process.Start(info);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(5000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                Log.Warning("fc-match did not answer in time; using the built-in font.");
                return null;
            }
            var path = output.GetAwaiter().GetResult().Trim();
            return IsUsable(path) ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>True for an existing .ttf or .otf file (the formats raylib's font loader reads).</summary>
    public static bool IsUsable(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        var ext = Path.GetExtension(path).ToLowerInvariant();
        return ext is ".ttf" or ".otf" && File.Exists(path);
    }
}
