using System.Numerics;

namespace Quenvale.Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One touch as seen in a frame. Positions are screen pixels, y up from the bottom-left.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);

/// <summary>
/// Touch input, one touch at a time, plus the back key. The host feeds raw pointer events from any
/// moment; the frame loop turns them into this frame's state before the updates.
/// </summary>
public static class Input
{
    private enum Kind { Down, Move, Up, Back }

    private static readonly object Gate = new();
    private static readonly Queue<(Kind Kind, Vector2 Pos)> Pending = new();
    private static bool _pressed;
    private static Vector2 _lastPos;
    private static Touch? _touch;
    private static bool _down, _up, _back;

    /// <summary>Only one touch is tracked; kept as a switch because game code sets it.</summary>
    public static bool multiTouchEnabled { get; set; }

    public static Vector2 mousePosition { get; private set; }
    public static int touchCount => _touch is null ? 0 : 1;
    public static Touch GetTouch(int index) =>
        index == 0 && _touch is { } t ? t : throw new ArgumentOutOfRangeException(nameof(index));
    public static bool GetMouseButtonDown(int button) => button == 0 && _down;
    public static bool GetMouseButton(int button) => button == 0 && (_pressed || _down);
    public static bool GetMouseButtonUp(int button) => button == 0 && _up;

    /// <summary>True in the frame the back key (Escape on a desktop) was pressed.</summary>
    public static bool backPressed => _back;

    /// <summary>The touch of this frame, if any.</summary>
    public static Touch? CurrentTouch => _touch;

    public static void FeedPointerDown(Vector2 screenPos) => Enqueue(Kind.Down, screenPos);
    public static void FeedPointerMove(Vector2 screenPos) => Enqueue(Kind.Move, screenPos);
    public static void FeedPointerUp(Vector2 screenPos) => Enqueue(Kind.Up, screenPos);
    public static void FeedBack() => Enqueue(Kind.Back, default);

    private static void Enqueue(Kind kind, Vector2 pos)
    {
        lock (Gate) Pending.Enqueue((kind, pos));
    }

    internal static void Reset()
    {
        lock (Gate) Pending.Clear();
        _pressed = _down = _up = _back = false;
        _touch = null;
        mousePosition = _lastPos = Vector2.Zero;
    }

    /// <summary>
    /// Takes the events fed since the last frame. A press and release in the same frame still give a
    /// Began this frame and an Ended the next, so a quick click is never lost.
    /// </summary>
    internal static void BeginFrame()
    {
        _down = _up = _back = false;
        if (_touch is { phase: TouchPhase.Ended or TouchPhase.Canceled }) _touch = null;
        else if (_touch is { } held) _touch = held with { deltaPosition = Vector2.Zero, phase = TouchPhase.Stationary };

        lock (Gate)
        {
            while (Pending.Count > 0)
            {
                var (kind, pos) = Pending.Peek();
                if (kind == Kind.Back) { Pending.Dequeue(); _back = true; continue; }
                if (kind == Kind.Down)
                {
                    if (_down || _up) break; // leave it for the next frame
                    Pending.Dequeue();
                    if (_pressed) continue;
                    _pressed = true;
                    _down = true;
                    _touch = new Touch(0, pos, Vector2.Zero, TouchPhase.Began);
                    _lastPos = mousePosition = pos;
                    continue;
                }
                if (kind == Kind.Move)
                {
                    Pending.Dequeue();
                    mousePosition = pos;
                    if (_pressed && _touch is { } t && !_down)
                        _touch = t with
                        {
                            position = pos,
                            // Several moves in one frame add up to the frame's whole movement.
                            deltaPosition = (t.phase == TouchPhase.Moved ? t.deltaPosition : Vector2.Zero) + (pos - _lastPos),
                            phase = TouchPhase.Moved,
                        };
                    else if (_pressed && _touch is { } b) _touch = b with { position = pos };
                    _lastPos = pos;
                    continue;
                }
                // Up
                if (_down) break; // Began must be seen for one frame first
                Pending.Dequeue();
                if (!_pressed) continue;
                _pressed = false;
                _up = true;
                mousePosition = pos;
                _touch = new Touch(0, pos, pos - _lastPos, TouchPhase.Ended);
                _lastPos = pos;
            }
        }
    }
}
