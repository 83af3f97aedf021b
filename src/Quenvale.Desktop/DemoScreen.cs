using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Audio;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;

namespace Quenvale.Desktop;

/// <summary>
/// A small screen built from the engine's widgets (--show DemoScreen), kept to check the window, input and sound: a rounded
/// panel with a title, a line of text, a click counter and a Play button that punches and clicks.
/// </summary>
public sealed class DemoScreen : Behaviour
{
    private static readonly Color Ink = Color.FromBytes(44, 40, 64);

    private Canvas _canvas = null!;
    private RectTransform _button = null!;
    private Text _counter = null!;
    private AudioClip? _clickSound;
    private int _clicks;
    private (int X, int Y) _reportedAt = (-1, -1);
    private (int X, int Y) _lastSeenAt = (-1, -1);

    public int Clicks => _clicks;

    /// <summary>Builds the screen on a new root canvas.</summary>
    public static DemoScreen Open()
    {
        var canvas = Canvas.Create("DemoScreen");
        var root = canvas.rectTransform;

        var background = Element("Background", root, Vector2.Zero, Vector2.Zero);
        background.Stretch();
        background.gameObject.AddComponent<Image>().color = Color.FromBytes(36, 48, 84);

        var panel = Element("Panel", root, new Vector2(0, 40), new Vector2(860, 1080));
        var panelImage = panel.gameObject.AddComponent<Image>();
        panelImage.color = Color.FromBytes(248, 243, 232);
        panelImage.cornerRadius = 56;

        Label(panel, "Title", "Quenvale", 132, new Vector2(0, 380), new Vector2(760, 170), bold: true, Color.FromBytes(84, 62, 160));
        Label(panel, "Tagline", "A casual puzzle game of tiles and matches. Press Play to try the button.", 52,
            new Vector2(0, 170), new Vector2(700, 200), bold: false, Ink);
        var counter = Label(panel, "Counter", "Clicks: 0", 60, new Vector2(0, -20), new Vector2(700, 90), bold: false, Ink);

        var button = Element("PlayButton", panel, new Vector2(0, -300), new Vector2(460, 180));
        var buttonImage = button.gameObject.AddComponent<Image>();
        buttonImage.color = Color.FromBytes(58, 168, 96);
        buttonImage.cornerRadius = 48;
        var play = button.gameObject.AddComponent<Button>();
        var caption = Label(button, "Caption", "Play", 88, Vector2.Zero, new Vector2(460, 180), bold: true, Color.white);
        caption.outlineColor = Color.FromBytes(20, 80, 40);
        caption.outlineWidth = 2;
        caption.raycastTarget = false;

        var screen = canvas.gameObject.AddComponent<DemoScreen>();
        screen._canvas = canvas;
        screen._button = button;
        screen._counter = counter;
        play.onClick.AddListener(screen.OnPlay);
        return screen;
    }

    private void OnPlay()
    {
        _clicks++;
        _counter.text = $"Clicks: {_clicks}";
        Tweens.Kill(_button, complete: true);
        _button.PunchScale(new Vector3(0.18f, 0.18f, 0f), 0.35f);
        _clickSound ??= ToneSynth.ForName("click");
        AudioSystem.PlayOneShot(_clickSound);
        Log.Info("Demo button clicked");
    }

    protected internal override void Update()
    {
        // Fit the portrait design inside any window: match the height when the window is wider than it.
        var reference = _canvas.referenceResolution;
        _canvas.matchWidthOrHeight = Screen.width * reference.Y > Screen.height * reference.X ? 1f : 0f;
    }

    protected internal override void LateUpdate()
    {
        // Tell where the button is in window pixels, so a driver (the window test) can click it.
        // Only a position that held for two frames: layout settles at the end of the frame.
        var at = WindowCentre(_button, _canvas.scaleFactor, Screen.height);
        var seen = _lastSeenAt;
        _lastSeenAt = at;
        if (at != seen || at == _reportedAt) return;
        _reportedAt = at;
        Log.Info($"Demo button at {at.X},{at.Y}");
    }

    /// <summary>The centre of a UI element in window pixels (y down).</summary>
    public static (int X, int Y) WindowCentre(RectTransform rect, float scaleFactor, int windowHeight)
    {
        var c = rect.GetCanvasCorners();
        var centre = (c[0] + c[2]) / 2f * scaleFactor;
        return ((int)MathF.Round(centre.X), (int)MathF.Round(windowHeight - centre.Y));
    }

    private static RectTransform Element(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rt = GameObject.CreateUI(name, parent).rectTransform!;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    private static Text Label(Transform parent, string name, string text, float size, Vector2 position, Vector2 box, bool bold, Color color)
    {
        var t = Element(name, parent, position, box).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.bold = bold;
        t.color = color;
        t.alignment = TextAnchor.MiddleCenter;
        t.wrap = true;
        return t;
    }
}
