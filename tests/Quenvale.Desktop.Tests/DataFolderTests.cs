using Quenvale.Desktop;
using Quenvale.Engine;
using Quenvale.Engine.Preferences;
using Xunit.Abstractions;

namespace Quenvale.Desktop.Tests;

/// <summary>The data folder's lock against a second copy of the game, and the log file's rotation.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quenvale-folder-" + Guid.NewGuid().ToString("N"));

    public DataFolderTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    [Fact]
    public void The_lock_is_held_until_its_holder_lets_go_and_a_folder_without_room_for_it_is_unavailable()
    {
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(_dir, out var first));
        Assert.Equal(DataFolderLock.Outcome.HeldByAnother, DataFolderLock.TryAcquire(_dir, out var second));
        Assert.Null(second);

        first!.Dispose();
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(_dir, out var again));
        again!.Dispose();

        // A stale lock file from a run that crashed holds nothing.
        File.WriteAllText(Path.Combine(_dir, DataFolderLock.FileName), "12345");
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(_dir, out var afterCrash));
        afterCrash!.Dispose();

        Assert.Equal(DataFolderLock.Outcome.Unavailable, DataFolderLock.TryAcquire(Path.Combine(_dir, "no", "such", "folder"), out _));
    }

    [Fact]
    public void A_second_start_on_a_folder_in_use_says_the_game_is_already_running_and_exits()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(data, out var held));
        using (held)
        {
            // No display: the lock is checked before any window is asked for.
            using var host = new HostProcess(null, "--data-dir", data, "--frames", "5");
            try
            {
                Assert.True(host.WaitForExit(TimeSpan.FromMinutes(2)));
                Assert.Equal(Program.AlreadyRunningExitCode, host.ExitCode);
                Assert.Contains(Program.AlreadyRunning, host.Output, StringComparison.Ordinal);
            }
            finally { _out.WriteLine(host.Output); }
        }
        Assert.False(File.Exists(Path.Combine(data, DataFolder.LogFileName)), "the second start wrote into the first one's log");
    }

    [Fact]
    public void The_log_rotates_at_its_size_limit_and_keeps_three_old_files()
    {
        var path = Path.Combine(_dir, "game.log");
        var line = new string('x', 100);
        using (var sink = new FileLogSink(path, maxBytes: 1000))
        {
            for (var i = 0; i < 60; i++) sink.Write(LogLevel.Info, i + " " + line);
        }

        Assert.True(new FileInfo(path).Length < 1000);
        for (var n = 1; n <= 3; n++) Assert.True(File.Exists(FileLogSink.OldFile(path, n)), "old file " + n + " is missing");
        Assert.False(File.Exists(FileLogSink.OldFile(path, 4)));
        // Newest first: the last line is in the current file, the one before the rotation in ".1".
        Assert.Contains("59 ", File.ReadAllText(path), StringComparison.Ordinal);
        var lastOld = File.ReadAllLines(FileLogSink.OldFile(path, 1)).Last();
        var firstNew = File.ReadAllLines(path).First();
        Assert.Equal(int.Parse(lastOld.Split(' ', StringSplitOptions.RemoveEmptyEntries)[2]) + 1,
            int.Parse(firstNew.Split(' ', StringSplitOptions.RemoveEmptyEntries)[2]));
    }

    [Fact]
    public void A_log_already_over_its_limit_is_rotated_when_the_game_starts()
    {
        var path = Path.Combine(_dir, "game.log");
        File.WriteAllText(path, new string('y', 2000));

        using (var sink = new FileLogSink(path, maxBytes: 1000)) sink.Write(LogLevel.Error, "fresh");

        Assert.Equal(2000, new FileInfo(FileLogSink.OldFile(path, 1)).Length);
        Assert.Contains("fresh", File.ReadAllText(path), StringComparison.Ordinal);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
