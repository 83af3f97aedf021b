using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Ui;
using Color = Quenvale.Engine.Color;

namespace Quenvale.Game.Events;

/// <summary>A small progress bar of an event button: a range, a value, and a timed move to a new value.</summary>
public sealed class EventBar : Behaviour
{
    public float minValue { get; private set; }
    public float maxValue { get; private set; } = 1f;
    public float value { get; private set; }
    public Text? label { get; private set; }
    public bool IsMoving => _moving;

    private RectTransform? _fill;
    private float _width;
    private bool _moving;
    private float _from, _to, _delay, _duration, _elapsed;
    private Action<float>? _onStep;
    private Action? _onStart, _onDone;

    public static EventBar Create(Transform parent, Vector2 position, Vector2 size, Color fill)
    {
        var back = UiStyle.Panel("Bar", parent, position, size, new Color(0.16f, 0.10f, 0.36f, 0.85f), size.Y / 2f);
        back.raycastTarget = false;
        var f = UiStyle.Panel("Fill", back.rectTransform, Vector2.Zero, size - new Vector2(8, 8), fill, (size.Y - 8) / 2f);
        f.raycastTarget = false;
        f.rectTransform.anchorMin = f.rectTransform.anchorMax = new Vector2(0f, 0.5f);
        f.rectTransform.pivot = new Vector2(0f, 0.5f);
        f.rectTransform.anchoredPosition = new Vector2(4, 0);
        var bar = back.gameObject.AddComponent<EventBar>();
        bar._fill = f.rectTransform;
        bar._width = size.X - 8;
        bar.label = UiStyle.OutlinedLabel("Text", back.rectTransform, "", size.Y * 0.72f, UiStyle.HeaderDark, new Vector2(0, 1), size);
        bar.Redraw();
        return bar;
    }

    public void SetRange(float min, float max)
    {
        minValue = min;
        maxValue = max;
        Redraw();
    }

    /// <summary>Sets the value at once. A move under way ends here and its completion still runs, so a chain of
    /// animations waiting on it (the event score animations) goes on instead of hanging.</summary>
    public void SetValue(float v)
    {
        var done = _moving ? _onDone : null;
        _moving = false;
        _onDone = null;
        _onStart = null;
        _onStep = null;
        value = v;
        Redraw();
        done?.Invoke();
    }

    /// <summary>Moves to <paramref name="target"/> in <paramref name="duration"/> seconds after <paramref name="delay"/>.</summary>
    public void MoveTo(float target, float duration, float delay = 0f, Action<float>? onStep = null, Action? onDone = null, Action? onStart = null)
    {
        _from = value;
        _to = target;
        _duration = Math.Max(0f, duration);
        _delay = Math.Max(0f, delay);
        _elapsed = 0f;
        _onStep = onStep;
        _onDone = onDone;
        _onStart = onStart;
        _moving = true;
        // A hidden bar gets no frames: it lands at once rather than leave its completion waiting for good.
        if ((_duration <= 0f && _delay <= 0f) || !gameObject.activeInHierarchy) Finish();
    }

    protected override void OnDisable()
    {
        if (_moving) Finish();
    }

    protected override void Update()
    {
        if (!_moving) return;
        _elapsed += Time.deltaTime;
        if (_elapsed < _delay) return;
        if (_onStart is { } start)
        {
            _onStart = null;
            start();
        }
        var t = _duration <= 0f ? 1f : Math.Clamp((_elapsed - _delay) / _duration, 0f, 1f);
        value = _from + (_to - _from) * t;
        Redraw();
        _onStep?.Invoke(value);
        if (t >= 1f) Finish();
    }

    private void Finish()
    {
        _onStart?.Invoke();
        _onStart = null;
        _moving = false;
        value = _to;
        Redraw();
        _onStep?.Invoke(value);
        var done = _onDone;
        _onDone = null;
        done?.Invoke();
    }

    private void Redraw()
    {
        if (_fill is null) return;
        var span = maxValue - minValue;
        var t = span <= 0f ? (value >= maxValue ? 1f : 0f) : Math.Clamp((value - minValue) / span, 0f, 1f);
        _fill.sizeDelta = new Vector2(Math.Max(_fill.sizeDelta.Y, _width * t), _fill.sizeDelta.Y);
        _fill.gameObject.SetActive(t > 0f);
    }
}
