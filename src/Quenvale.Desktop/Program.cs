using Quenvale.Engine;
using Quenvale.Engine.Audio;
using Quenvale.Engine.Preferences;

namespace Quenvale.Desktop;

/// <summary>The desktop executable: reads the options, prepares the data folder and log, runs the window.</summary>
public static class Program
{
    /// <summary>What a second start on a data folder in use says before it exits.</summary>
    public const string AlreadyRunning = "The game is already running with this data folder";

    public const int AlreadyRunningExitCode = 3;

    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args, out var error, out var help);
        if (help)
        {
            Console.Out.WriteLine(HostOptions.Usage);
            return 0;
        }
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        return Run(options);
    }

    private static int Run(HostOptions options)
    {
        NativeHeap.KeepHeapEndsTrimmed();
        string dataDir;
        try
        {
            DataPaths.SetRoot(options.DataDir);
            dataDir = DataPaths.Root;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Cannot use the data folder: {e.Message}");
            return 1;
        }

        var locking = DataFolderLock.TryAcquire(dataDir, out var folderLock);
        using var _ = folderLock;
        if (locking == DataFolderLock.Outcome.HeldByAnother)
        {
            Console.Error.WriteLine(AlreadyRunning + ": " + dataDir);
            return AlreadyRunningExitCode;
        }

        using var fileLog = new FileLogSink(Path.Combine(dataDir, DataFolder.LogFileName));
        Log.Sink = new ConsoleLogSink();
        Log.AddSink(fileLog);
        try
        {
            GameLoop.Reset(new SystemClock());
            Log.Info($"Quenvale starting; data folder {dataDir}");
            if (locking == DataFolderLock.Outcome.Unavailable)
                Log.Warning("The data folder cannot be locked (it cannot be written); a second copy of the game would not be stopped");

            PlayerPrefs.UseDataFolder();
            Quenvale.Game.Shell.App.UseStartLanguage();

            if (WindowOpening.MissingDisplay(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux()) is { } why)
            {
                Log.Error($"{WindowOpening.NoWindow} {why}");
                return WindowOpening.NoWindowExitCode;
            }
            StartUp.Prepare(options);
            using var host = new DesktopHost(options, dataDir);
            if (!host.Open()) return WindowOpening.NoWindowExitCode;
            StartUp.Begin(options);
            host.Run();
            PlayerPrefs.Save();
            return 0;
        }
        catch (Exception e)
        {
            Log.Exception(e, "The desktop host stopped");
            return 1;
        }
        finally
        {
            AudioSystem.SetBackend(null);
            Log.RemoveSink(fileLog);
        }
    }
}
