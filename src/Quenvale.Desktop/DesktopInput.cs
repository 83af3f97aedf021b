using System.Numerics;
using Quenvale.Engine;
using Raylib_cs;

namespace Quenvale.Desktop;

/// <summary>
/// Turns the window's mouse and keys into engine input: the left button is the touch (y flipped to
/// the engine's y-up screen pixels) and Escape is the back key.
/// </summary>
public sealed class DesktopInput
{
    private Vector2 _last = new(float.NaN, float.NaN);
    private bool _down;

    /// <summary>Keys pressed since the last frame, in order.</summary>
    public List<KeyboardKey> KeysPressed { get; } = new();

    /// <summary>Characters typed this frame, for text fields.</summary>
    public List<int> TypedCharacters { get; } = new();
    public bool BackspacePressed { get; private set; }
    public bool EnterPressed { get; private set; }

    /// <summary>Reads this frame's window events (call before the frame's tick).</summary>
    public void Poll(int windowHeight)
    {
        var m = Raylib.GetMousePosition();
        var pos = ToScreen(m, windowHeight);
        var pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        var released = Raylib.IsMouseButtonReleased(MouseButton.Left);

        if (pos != _last)
        {
            Input.FeedPointerMove(pos);
            _last = pos;
        }
        if (pressed && !_down)
        {
            Input.FeedPointerDown(pos);
            _down = true;
        }
        if (released && _down)
        {
            Input.FeedPointerUp(pos);
            _down = false;
        }
        // A release outside the window is never reported: end the touch when the button is seen up.
        if (_down && !pressed && Raylib.IsMouseButtonUp(MouseButton.Left))
        {
            Input.FeedPointerUp(pos);
            _down = false;
        }

        // The key queue keeps taps shorter than a frame, which the key-state checks would miss.
        KeysPressed.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) KeysPressed.Add((KeyboardKey)k);
        if (KeysPressed.Contains(KeyboardKey.Escape)) Input.FeedBack();

        TypedCharacters.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) TypedCharacters.Add(c);
        BackspacePressed = KeysPressed.Contains(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace);
        EnterPressed = KeysPressed.Contains(KeyboardKey.Enter) || KeysPressed.Contains(KeyboardKey.KpEnter);
    }

    /// <summary>Window pixels (y down) to engine screen pixels (y up).</summary>
    public static Vector2 ToScreen(Vector2 window, int windowHeight) => new(window.X, windowHeight - window.Y);
}
