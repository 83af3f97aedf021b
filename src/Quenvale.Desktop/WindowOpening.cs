using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Quenvale.Engine;
using Raylib_cs;

namespace Quenvale.Desktop;

/// <summary>
/// Opening the window without crashing where there is none to open. raylib 5.5 goes on into its GL set-up
/// when GLFW or the window fails and calls GL functions that were never loaded, so IsWindowReady never gets
/// to answer: the host looks for a display first and watches raylib's own log while the window opens.
/// </summary>
public static unsafe class WindowOpening
{
    public const string NoWindow = "Could not open a window (is there a display with OpenGL?).";

    /// <summary>The exit code of a run that found no window to open.</summary>
    public const int NoWindowExitCode = 1;

    /// <summary>Why no window can open here, or null where one may. On Linux GLFW needs X11 or Wayland.</summary>
    public static string? MissingDisplay(Func<string, string?> environment, bool linux)
    {
        if (!linux) return null;
        if (!string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return null;
        return "Neither DISPLAY nor WAYLAND_DISPLAY is set.";
    }

    /// <summary>Opens the window; a failed GLFW start or window ends the process with <see cref="NoWindow"/>.</summary>
    public static void Open(int width, int height, string title)
    {
        Raylib.SetTraceLogCallback(&OnTrace);
        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            Raylib.SetTraceLogCallback(null);
        }
    }

    // GLFW errors that leave no window or GL context behind: out of memory, no OpenGL (API or version),
    // no pixel format, no platform (no X11 or Wayland to talk to).
    private static readonly int[] FatalGlfwErrors = { 65541, 65542, 65543, 65545, 65550 };

    /// <summary>
    /// True for the lines raylib logs while the window opens that mean it is about to go on with no window
    /// or GL context. Other GLFW errors (a feature Wayland lacks, say) are only warnings.
    /// </summary>
    public static bool IsFatal(string message)
    {
        if (message.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal)) return true;
        var m = GlfwError.Match(message);
        if (!m.Success) return false;
        var code = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        // A platform error is fatal when it is the window or its context that could not be made.
        return Array.IndexOf(FatalGlfwErrors, code) >= 0 ||
               (code == 65544 && m.Groups[2].Value.Contains("Failed to create", StringComparison.Ordinal));
    }

    private static readonly Regex GlfwError = new(@"^GLFW: Error: (\d+) Description: (.*)$", RegexOptions.Singleline);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
        // The same lines raylib prints itself.
        Console.WriteLine($"{Prefix((TraceLogLevel)level)}{message}");
        if (!IsFatal(message)) return;
        // No way back into raylib from here: returning lets it crash on the next line.
        Log.Error(NoWindow);
        Console.Out.Flush();
        Environment.Exit(NoWindowExitCode);
    }

    private static string Prefix(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Trace => "TRACE: ",
        TraceLogLevel.Debug => "DEBUG: ",
        TraceLogLevel.Info => "INFO: ",
        TraceLogLevel.Warning => "WARNING: ",
        TraceLogLevel.Error => "ERROR: ",
        TraceLogLevel.Fatal => "FATAL: ",
        _ => "",
    };
}
