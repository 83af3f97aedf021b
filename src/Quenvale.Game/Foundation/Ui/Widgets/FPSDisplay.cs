using System.Collections;
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Foundation.Ui.Widgets;

/// <summary>
/// A frames-per-second readout for test builds, in the top-right corner; shown only while the build setting
/// IS_FPS_ENABLED is on. One per run: a second instance removes its own object.
/// </summary>
public sealed class FPSDisplay : Behaviour
{
    public const string Format = "FPS: {0}";

    private int _lastFrame;
    private float _lastTime;
    private Canvas? _canvas;
    private Text? _label;

    public static FPSDisplay? sInstance { get; private set; }

    /// <summary>Seconds between two measures.</summary>
    public float frequency { get; set; } = 1f;

    /// <summary>The last measure, "FPS: n"; empty until the first one.</summary>
    public string mFPS { get; private set; } = "";

    /// <summary>The label drawing <see cref="mFPS"/>; made on first draw.</summary>
    public Text? style => _label;

    static FPSDisplay()
    {
        GameLoop.Resetting += () => sInstance = null;
    }

    /// <summary>The run's display, made when there is none.</summary>
    public static FPSDisplay Create() =>
        sInstance is { } existing && existing ? existing : new GameObject("FPSDisplay").AddComponent<FPSDisplay>();

    protected override void Awake()
    {
        if (sInstance is { } other && other && !ReferenceEquals(other, this))
        {
            Destroy(gameObject);
            return;
        }
        sInstance = this;
    }

    protected override void Start()
    {
        if (!ProjectSettings.IS_FPS_ENABLED) return;
        StartCoroutine(MeasureLoop());
    }

    private IEnumerator MeasureLoop()
    {
        _lastFrame = Time.frameCount;
        _lastTime = Time.realtimeSinceStartup;
        while (true)
        {
            yield return new WaitForSecondsRealtime(frequency > 0f ? frequency : 1f);
            var now = Time.realtimeSinceStartup;
            var frames = Time.frameCount - _lastFrame;
            mFPS = FormatFps(frames, now - _lastTime);
            _lastFrame = Time.frameCount;
            _lastTime = now;
        }
    }

    /// <summary>"FPS: n" for <paramref name="frames"/> drawn in <paramref name="seconds"/>, rounded half to even.</summary>
    public static string FormatFps(int frames, float seconds)
    {
        var fps = seconds > 0f ? Math.Round(frames / (double)seconds, MidpointRounding.ToEven) : 0d;
        return string.Format(CultureInfo.InvariantCulture, Format, (int)fps);
    }

    protected override void LateUpdate()
    {
        if (!ProjectSettings.IS_FPS_ENABLED)
        {
            if (_canvas is { } c && c) c.gameObject.SetActive(false);
            return;
        }
        var label = EnsureLabel();
        _canvas!.gameObject.SetActive(true);
        label.text = mFPS;
        // A window-pixel label at (width - 400, 100) from the top-left, 300 x 20, sized to the window height.
        var rt = label.rectTransform;
        rt.anchoredPosition = new Vector2(Screen.width - 400, -100);
        label.fontSize = Screen.height * 4 / 100;
    }

    private Text EnsureLabel()
    {
        if (_label is { } existing && existing) return existing;
        _canvas = Canvas.Create("FPSDisplayCanvas", 30000);
        _canvas.scaleFactor = 1f;
        var rt = GameObject.CreateUI("FPS", _canvas.transform).rectTransform!;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0f, 1f);
        rt.sizeDelta = new Vector2(300, 20);
        _label = rt.gameObject.AddComponent<Text>();
        _label.alignment = TextAnchor.UpperRight;
        _label.bold = true;
        _label.color = Color.red;
        _label.outlineColor = Color.black;
        _label.outlineWidth = 1f;
        _label.wrap = false;
        _label.raycastTarget = false;
        return _label;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(sInstance, this)) sInstance = null;
        if (_canvas is { } c && c) Destroy(c.gameObject);
    }
}
