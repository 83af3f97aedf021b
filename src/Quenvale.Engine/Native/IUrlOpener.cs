namespace Quenvale.Engine.Native;

/// <summary>Opens a web address outside the game; false when it was refused.</summary>
public interface IUrlOpener
{
    bool Open(string url);
}

/// <summary>Checks addresses before anything opens them: only absolute http and https addresses pass.</summary>
public static class UrlPolicy
{
    public static bool TryValidate(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || url.Length > 4096) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }
}

/// <summary>The default opener: writes "Open URL: ..." to the log and opens nothing.</summary>
public sealed class LogUrlOpener : IUrlOpener
{
    public bool Open(string url)
    {
        if (!UrlPolicy.TryValidate(url, out var uri))
        {
            Log.Warning("Refused to open a URL that is not http or https");
            return false;
        }
        Log.Info("Open URL: " + uri.AbsoluteUri);
        return true;
    }
}
