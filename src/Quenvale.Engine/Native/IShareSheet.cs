namespace Quenvale.Engine.Native;

/// <summary>How a share ended.</summary>
public enum ShareResult
{
    Shared,
    /// <summary>No sheet here; the text was put on the clipboard instead.</summary>
    CopiedToClipboard,
    Cancelled,
    Failed,
}

/// <summary>The system's share sheet.</summary>
public interface IShareSheet
{
    void Share(string text, string? subject, Action<ShareResult>? onClosed);
}

/// <summary>The desktop has no share sheet: the text goes to the clipboard and the log, and the result says so.</summary>
public sealed class ClipboardShareSheet : IShareSheet
{
    public void Share(string text, string? subject, Action<ShareResult>? onClosed)
    {
        NativeFeatures.Clipboard.SetText(text ?? "");
        Log.Info($"Share: {subject ?? ""} {text}".Trim());
        if (onClosed is not null) GameLoop.Post(() => onClosed(ShareResult.CopiedToClipboard));
    }
}
