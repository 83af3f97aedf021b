using System.Diagnostics;
using System.Globalization;
using System.Text;
using Quenvale.Engine;

namespace Quenvale.Desktop;

/// <summary>
/// The frame-time record (--frame-log): one CSV row a frame with the frame's logic, draw-submit and swap times, its
/// texture changes, the bytes the main thread allocated, the garbage collections so far, the time the collector
/// paused the process during the frame the UI's overdraw (items culled as covered, windows of pixels filled) and the
/// frame's end in seconds from process start; a summary of the frame
/// times goes to the log when it is closed. Rows are buffered and written in blocks so the record costs a frame little.
/// </summary>
public sealed class FrameLog : IDisposable
{
    public const string Header = "frame,frame_ms,logic_ms,draw_ms,swap_ms,texture_changes,bytes_allocated,gen0,gen1,gen2,gc_pause_ms,items_culled,fill_before,fill,at_s";

    private readonly StreamWriter _writer;
    private readonly List<double> _frameMs = new();
    private readonly StringBuilder _row = new(128);
    private readonly long _start;
    private long _frameStart;
    private long _allocatedAtStart;
    private TimeSpan _pausedAtStart;
    private double _logicMs;
    private double _drawMs;
    private int _frame;

    private FrameLog(StreamWriter writer)
    {
        _writer = writer;
        _writer.WriteLine(Header);
        _start = Stopwatch.GetTimestamp();
        // Seconds from process start, the clock of the start-up's log lines ("... s after process start").
        using var self = Process.GetCurrentProcess();
        _sinceProcessStart = (DateTime.Now - self.StartTime).TotalSeconds;
    }

    private readonly double _sinceProcessStart;

    /// <summary>Opens the record at <paramref name="path"/>; null (with an error logged) when the file cannot be written.</summary>
    public static FrameLog? Open(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            return new FrameLog(new StreamWriter(full, append: false, new UTF8Encoding(false), 1 << 16));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not write the frame log {path}: {e.Message}");
            return null;
        }
    }

    public void BeginFrame()
    {
        _frameStart = Stopwatch.GetTimestamp();
        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        _pausedAtStart = GC.GetTotalPauseDuration();
    }

    /// <summary>Input, the engine's tick and audio are done.</summary>
    public void LogicDone() => _logicMs = Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;

    /// <summary>Draw lists are built and submitted (everything before the buffer swap).</summary>
    public void DrawDone() => _drawMs = Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds - _logicMs;

    /// <summary>
    /// The swap (and the frame cap's wait) is done: the row is complete. <paramref name="culled"/> items were left out as
    /// covered; the UI's rectangles and sprites filled <paramref name="fillBefore"/> windows' worth of pixels before that
    /// and <paramref name="fill"/> after it.
    /// </summary>
    public void EndFrame(int textureChanges, int culled = 0, double fillBefore = 0, double fill = 0)
    {
        var total = Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart;
        _frame++;
        _frameMs.Add(total);
        var c = CultureInfo.InvariantCulture;
        _row.Clear();
        _row.Append(_frame).Append(',')
            .Append(total.ToString("F3", c)).Append(',')
            .Append(_logicMs.ToString("F3", c)).Append(',')
            .Append(_drawMs.ToString("F3", c)).Append(',')
            .Append((total - _logicMs - _drawMs).ToString("F3", c)).Append(',')
            .Append(textureChanges).Append(',')
            .Append(allocated).Append(',')
            .Append(GC.CollectionCount(0)).Append(',')
            .Append(GC.CollectionCount(1)).Append(',')
            .Append(GC.CollectionCount(2)).Append(',')
            .Append((GC.GetTotalPauseDuration() - _pausedAtStart).TotalMilliseconds.ToString("F3", c)).Append(',')
            .Append(culled).Append(',')
            .Append(fillBefore.ToString("F2", c)).Append(',')
            .Append(fill.ToString("F2", c)).Append(',')
            .Append((_sinceProcessStart + Stopwatch.GetElapsedTime(_start).TotalSeconds).ToString("F3", c));
        _writer.WriteLine(_row);
    }

    /// <summary>"Frame log: N frames, p50 X ms, p99 Y ms, max Z ms" over the frame times recorded.</summary>
    public static string Summary(IReadOnlyList<double> frameMs)
    {
        if (frameMs.Count == 0) return "Frame log: 0 frames";
        var sorted = frameMs.ToArray();
        Array.Sort(sorted);
        var c = CultureInfo.InvariantCulture;
        return string.Create(c, $"Frame log: {sorted.Length} frames, p50 {Percentile(sorted, 0.50):F1} ms, p99 {Percentile(sorted, 0.99):F1} ms, max {sorted[^1]:F1} ms");
    }

    /// <summary>The nearest-rank percentile of sorted values.</summary>
    internal static double Percentile(double[] sorted, double p)
    {
        var rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public void Dispose()
    {
        Log.Info(Summary(_frameMs));
        _writer.Dispose();
    }
}
