using Quenvale.Engine;
using Quenvale.Engine.Audio;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;
using Raylib_cs;

namespace Quenvale.Desktop;

/// <summary>
/// The window and its frame loop: each frame it reads input, ticks the engine, collects the scene's
/// draw items and draws them, and takes screenshots when asked.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly HostOptions _options;
    private readonly string _dataDir;
    private readonly DesktopInput _input = new();
    private readonly DrawList _drawList = new();
    private readonly CoverCull _cull = new();
    private readonly Func<Sprite, bool> _spriteOpaque = s => s.IsOpaque;
    private readonly ApplicationPause _pause = new();
    private FontLibrary? _fonts;
    private RaylibRenderer? _renderer;
    private RaylibAudioBackend? _audio;
    private Render3D.Scene3DPass? _scene3D;
    private bool _windowOpen;
    private int _builtInCaptures;
    private readonly LogWatch? _until;
    private FrameLog? _frameLog;
    private readonly NativeTrimSchedule _trims = new();
    private readonly StartUpGarbage _startUpGarbage = new();
    private readonly System.Diagnostics.Stopwatch _sinceStart = System.Diagnostics.Stopwatch.StartNew();

    public DesktopHost(HostOptions options, string dataDir)
    {
        _options = options;
        _dataDir = dataDir;
        // Watching from here on: the awaited lines may come while the game starts, before the first frame.
        _until = options.Until is { Count: > 0 } texts ? LogWatch.Start(texts) : null;
    }

    public DesktopInput Input => _input;
    public RaylibRenderer Renderer => _renderer ?? throw new InvalidOperationException("The window is not open.");

    /// <summary>Opens the window and loads fonts. False when no window could be opened.</summary>
    public bool Open()
    {
        var fontFiles = FontLibrary.PrepareOnWorker();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (!_options.Uncapped) flags |= ConfigFlags.VSyncHint;
        if (!Multisampling.SoftwareOnlyHere()) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        // raylib keeps the working directory of this moment for its own F12 capture: make it the data
        // folder, so a stray capture never lands wherever the game was started from.
        var cwd = Directory.GetCurrentDirectory();
        try
        {
            Directory.SetCurrentDirectory(_dataDir);
            WindowOpening.Open(_options.Width, _options.Height, "Quenvale");
        }
        finally
        {
            Directory.SetCurrentDirectory(cwd);
        }
        if (!Raylib.IsWindowReady())
        {
            Log.Error(WindowOpening.NoWindow);
            return false;
        }
        _windowOpen = true;
        if (!_options.SizeGiven) FitToMonitor();
        Multisampling.TurnOffForSoftware();
        Raylib.SetWindowMinSize(160, 160);
        // Escape is the game's back key, not a way to quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Uncapped, a frame's swap waits for nothing, so the frame log shows what each frame costs.
        Raylib.SetTargetFPS(_options.Uncapped ? 0 : 60);
        if (_options.Uncapped) Log.Info("Uncapped: no frame rate cap, no vsync");
        // The worker has normally found the font while the window was being created; if not, look again here
        // rather than wait on it.
        _fonts = fontFiles.IsCompletedSuccessfully
            ? FontLibrary.From(fontFiles.Result)
            : FontLibrary.FromContent();
        _renderer = new RaylibRenderer(_fonts);
        TextMeasure.Current = new RaylibTextMeasurer(_fonts);
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _scene3D = new Render3D.Scene3DPass();
        _scene3D.WarmUp(); // the room's shader variants are compiled now, not in a level's first frame
        IconRenderer.Backend = _scene3D.Icons;

        // No sound card (a headless run, say) is not an error: the null backend stands in.
        _audio = RaylibAudioBackend.TryOpen();
        AudioSystem.SetBackend(_audio);
        if (_options.FrameLog is { } frameLogPath) _frameLog = FrameLog.Open(frameLogPath);
        return true;
    }

    // The monitor is known only once the window is open: the window is then made the tallest portrait one it holds.
    private static void FitToMonitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var (mw, mh) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var (w, h) = WindowFit.Portrait(mw, mh);
        if (w == Raylib.GetScreenWidth() && h == Raylib.GetScreenHeight()) return;
        Raylib.SetWindowSize(w, h);
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (mw - w) / 2), (int)origin.Y + Math.Max(0, (mh - h) / 2));
        Log.Info($"Window {w}x{h}, fitted to a {mw}x{mh} monitor");
    }

    /// <summary>Runs frames until the window closes, the frame limit is reached or the awaited log lines came.</summary>
    public void Run()
    {
        var renderer = Renderer;
        var frames = 0;
        var shotTaken = false;
        var settled = 0;
        while (!Raylib.WindowShouldClose())
        {
            frames++;
            if (_until is { AllSeen: true }) settled++;
            var last = (_options.Frames is { } limit && frames >= limit) || settled > HostOptions.SettleFrames;
            DrawFrame(renderer, last && _options.Screenshot is not null);
            shotTaken |= last && _options.Screenshot is not null;
            if (last) break;
        }
        // Closed by the user before the limit: the screenshot still shows the last picture.
        if (_options.Screenshot is not null && !shotTaken) DrawFrame(renderer, capture: true);
        Log.Info($"Ran {frames} frames");
        Log.Info(MemoryLine());
    }

    /// <summary>What the process holds as the window closes: resident in all, and the managed heap's share.</summary>
    internal static string MemoryLine()
    {
        var gc = GC.GetGCMemoryInfo();
        return string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Memory: {0:0} MB resident, managed heap {1:0} MB ({2:0} MB committed)",
            Environment.WorkingSet / 1048576.0, gc.HeapSizeBytes / 1048576.0, gc.TotalCommittedBytes / 1048576.0);
    }

    private void DrawFrame(RaylibRenderer renderer, bool capture)
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
        _frameLog?.BeginFrame();
        Screen.SetSize(w, h);
        _input.Poll(h);
        _pause.Update(Raylib.IsWindowMinimized(), Raylib.IsWindowFocused());
        FeedTextInput();
        GameLoop.Tick();
        _audio?.Update();
        _frameLog?.LogicDone();

        _drawList.Clear();
        CanvasRenderer.Build(_drawList);
        UiParticles.AppendTo(_drawList, h);
        _cull.Apply(_drawList, new Rect(0, 0, w, h), _spriteOpaque);

        _scene3D?.Icons.RenderPending();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(24, 28, 40, 255));
        // The room first: the UI draws over it (and hides it all under a full-window page).
        if (!_cull.CoversWindow) _scene3D?.DrawScene(w, h);
        else _scene3D?.UploadWhileCovered(w, h);
        renderer.Draw(_drawList);
        if (capture) SaveScreenshot(_options.Screenshot!);
        var f12 = _input.KeysPressed.Contains(KeyboardKey.F12);
        if (f12) SaveScreenshot(DataFolder.NextScreenshotPath(_dataDir));
        _frameLog?.DrawDone();
        var frameWork = System.Diagnostics.Stopwatch.GetElapsedTime(frameStart);
        Raylib.EndDrawing();
        var window = (double)w * h;
        _frameLog?.EndFrame(renderer.TextureChanges, _cull.Culled, _cull.FilledBefore / window, _cull.FilledAfter / window);
        RemoveBuiltInCapture();
        TrimWhenDue(frameWork);
    }

    /// <summary>
    /// Hands freed native memory back when the schedule says so (after the atlas uploads, then now and then); once
    /// start-up has settled, the managed heap is compacted once on a quiet frame (<see cref="StartUpGarbage"/>).
    /// </summary>
    private void TrimWhenDue(TimeSpan frameWork)
    {
        if (_fonts is null) return;
        var trim = _trims.Tick(_fonts.Uploads, _sinceStart.Elapsed, held: _scene3D?.HeapPadKept == true);
        _startUpGarbage.Tick(_sinceStart.Elapsed, trim, frameWork);
        if (trim) NativeHeap.Trim();
    }

    /// <summary>
    /// raylib saves its own "screenshotNNN.png" when EndDrawing's input poll brings an F12 press; ours
    /// is the one kept, so the file raylib has just written is removed again.
    /// </summary>
    private void RemoveBuiltInCapture()
    {
        if (!Raylib.IsKeyPressed(KeyboardKey.F12)) return;
        var path = Path.Combine(_dataDir, $"screenshot{_builtInCaptures:000}.png");
        _builtInCaptures++;
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private void FeedTextInput()
    {
        if (_input.TypedCharacters.Count > 0)
        {
            var typed = new System.Text.StringBuilder();
            foreach (var c in _input.TypedCharacters)
                if (c is >= 0x20 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
            InputField.FeedText(typed.ToString());
        }
        if (_input.BackspacePressed) InputField.FeedKey(InputFieldKey.Backspace);
        if (_input.EnterPressed) InputField.FeedKey(InputFieldKey.Enter);
    }

    /// <summary>Writes what has been drawn so far this frame to a PNG file.</summary>
    public static bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            var ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) Log.Info($"Screenshot saved to {full}");
            else Log.Error($"Could not save the screenshot to {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not save the screenshot to {path}: {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        _until?.Dispose();
        _frameLog?.Dispose();
        _frameLog = null;
        if (_audio is not null)
        {
            AudioSystem.SetBackend(null);
            _audio.Dispose();
            _audio = null;
        }
        TextMeasure.Current = new ApproximateTextMeasurer();
        if (_scene3D is not null && IconRenderer.Backend == _scene3D.Icons) IconRenderer.Backend = null;
        _scene3D?.Dispose();
        _scene3D = null;
        _renderer?.Dispose();
        _fonts?.Dispose();
        if (_windowOpen) Raylib.CloseWindow();
        _windowOpen = false;
    }
}
