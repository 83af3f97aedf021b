namespace Quenvale.Engine.Native;

/// <summary>The clipboard's text.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard kept in memory (the host may install the system clipboard instead).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private volatile string _text = "";

    public string GetText() => _text;
    public void SetText(string text) => _text = text ?? "";
}
