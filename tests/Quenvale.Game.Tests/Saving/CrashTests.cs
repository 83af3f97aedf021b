/*
 * Runs several lanes in parallel, each with its own folder and so its own database file. A trial
 * starts the child on that folder, kills it after a random delay, then reopens the file and
 * compares the stored coins with the highest number the child has printed. The file is kept from
 * trial to trial within a lane, so each child also has to cope with what the last kill left
 * behind. Failures are gathered under a lock and asserted together at the end.
 */
using System.Diagnostics;
using System.Globalization;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Tests.Database;
using Xunit.Abstractions;

namespace Quenvale.Game.Tests.Saving;

/// <summary>
/// Kills a child program (tests/CrashSaver) that saves the player in a loop, at random moments, many times; every
/// reopen must succeed without recovery and hold a save at least as new as the last one the child reported written.
/// QUENVALE_CRASH_TRIALS sets the number of kills (200 by default).
/// </summary>
public class CrashTests
{
    /// <summary>
    /// One processor still gives 2 lanes, and 16 give 4.
    /// </summary>
    private static readonly int Lanes = Math.Clamp(Environment.ProcessorCount, 2, 4);
    private readonly ITestOutputHelper _output;

    public CrashTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void KilledAtRandomMoments_EveryReopenHoldsTheLastReportedSave()
    {
        // Text that is no number, zero or a negative number falls back to 200.
        var trials = int.TryParse(Environment.GetEnvironmentVariable("QUENVALE_CRASH_TRIALS"), out var t) && t > 0 ? t : 200;
        var child = FindChild();
        var key = DatabaseFixture.NewKey();
        var root = Path.Combine(Path.GetTempPath(), "quenvale-crash-" + Guid.NewGuid().ToString("N"));
        var failures = new List<string>();
        var killedWhileWriting = 0;
        var totalReported = 0L;
        var watch = Stopwatch.StartNew();
        try
        {
            Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane =>
            {
                var folder = Path.Combine(root, "lane" + lane);
                Directory.CreateDirectory(folder);
                // A fixed seed per lane repeats the sequence of delays, though not the exact
                // instant at which a kill lands.
                var random = new Random(1000 + lane);
                // Carried across the lane's trials because they share a file: a save reported in
                // an earlier trial must still be there.
                var lastReported = 0;
                // Deals the trials out without overlap: with 4 lanes, lane 1 takes 1, 5, 9 and so
                // on.
                for (var trial = lane; trial < trials; trial += Lanes)
                {
                    var result = RunAndKill(child, folder, key, random);
                    // A child killed before its first report gives 0, which must not lower the
                    // mark.
                    lastReported = Math.Max(lastReported, result.LastWritten);
                    var stored = Reopen(folder, key, out var problem);
                    // The counters are shared by the lanes as well as the list, so all three
                    // change under this one lock.
                    lock (failures)
                    {
                        if (result.LastWritten > 0) killedWhileWriting++;
                        totalReported += result.Writes;
                        if (problem != null) failures.Add($"lane {lane} trial {trial}: {problem}");
                        else if (stored < lastReported)
                            failures.Add($"lane {lane} trial {trial}: file holds {stored}, last reported written {lastReported}");
                    }
                }
            });
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }

        _output.WriteLine($"{trials} kills in {watch.Elapsed.TotalSeconds:0.0} s; {killedWhileWriting} after saves were reported; {totalReported} saves reported in all");
        Assert.Empty(failures);
        // Keeps the test from passing on kills that came too early to matter: 200 trials need at
        // least 101 with a reported save.
        Assert.True(killedWhileWriting > trials / 2, "too few kills landed while the child was saving");
    }

    private sealed record ChildResult(int LastWritten, int Writes);

    private static ChildResult RunAndKill(string child, string folder, string key, Random random)
    {
        // The CLI tells its children where its host is; "dotnet" on the path otherwise.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var start = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(child);
        start.ArgumentList.Add(folder);
        start.Environment["QUENVALE_REALM_SECRET_KEY"] = key;

        var lastWritten = 0;
        var writes = 0;
        using var saving = new ManualResetEventSlim();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            var parts = e.Data.Split(' ');
            if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)) return;
            if (parts[0] == "WRITTEN")
            {
                saving.Set();
                // Reports arrive on another thread than the one that kills and returns the result.
                // Taking the maximum keeps the highest number even if a lower one follows.
                Interlocked.Exchange(ref lastWritten, Math.Max(Volatile.Read(ref lastWritten), value));
                Interlocked.Increment(ref writes);
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        // Both streams must be drained, or a full pipe could block the child before it is killed.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        // One kill in five lands anywhere from the start (opening, catching up after the last kill); the rest
        // while saves run, a few at a time.
        if (random.Next(5) == 0) Thread.Sleep(random.Next(40, 400));
        else
        {
            // The wait is bounded and its outcome ignored: a child that reports nothing in 20
            // seconds is killed anyway and counts as 0 writes.
            saving.Wait(TimeSpan.FromSeconds(20));
            Thread.Sleep(random.Next(0, 80));
        }
        try { process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        // Without a timeout this also waits for the redirected output to end, so the last reports
        // are counted before the result is read.
        process.WaitForExit();
        return new ChildResult(Volatile.Read(ref lastWritten), writes);
    }

    /// <summary>
    /// Gives the stored coins, or 0 when no player is stored, which passes only while nothing has
    /// been reported. A replaced file or an exception sets the problem, which the caller checks
    /// before the number.
    /// </summary>
    private static int Reopen(string folder, string key, out string? problem)
    {
        problem = null;
        try
        {
            using var db = LocalDatabase.Open(folder, key, () => DateTime.UtcNow);
            if (db.Recovery != null) problem = "the file could not be opened and was replaced";
            return db.First<UserScheme>()?.Coins ?? 0;
        }
        catch (Exception e)
        {
            problem = "reopen failed: " + e.Message;
            return -1;
        }
    }

    private static string FindChild()
    {
        var overridden = Environment.GetEnvironmentVariable("QUENVALE_CRASHSAVER_DLL");
        if (!string.IsNullOrEmpty(overridden)) return overridden;
        // tests/Quenvale.Game.Tests/bin/<Configuration>/<tfm>/ -> tests/CrashSaver/bin/<Configuration>/<tfm>/
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var tfm = here.Name;
        var configuration = here.Parent!.Name;
        // From bin/Debug/<tfm>, the steps up are Debug, bin, the test project and then tests.
        var tests = here.Parent.Parent!.Parent!.Parent!.FullName;
        var path = Path.Combine(tests, "CrashSaver", "bin", configuration, tfm, "CrashSaver.dll");
        Assert.True(File.Exists(path), "The crash-test child is not built: " + path);
        return path;
    }
}
