using Quenvale.Engine.Native;
using Raylib_cs;

namespace Quenvale.Desktop;

/// <summary>The window system's clipboard (the game's invite share and paste), kept in memory as well so a copy is never lost.</summary>
public sealed class SystemClipboard : IClipboard
{
    private string _last = "";

    public string GetText()
    {
        try { return Raylib.GetClipboardText_() is { Length: > 0 } text ? text : _last; }
        catch (Exception) { return _last; }
    }

    public void SetText(string text)
    {
        _last = text ?? "";
        try { Raylib.SetClipboardText(_last); }
        catch (Exception e) { Quenvale.Engine.Log.Warning("The system clipboard refused the text: " + e.Message); }
    }
}
