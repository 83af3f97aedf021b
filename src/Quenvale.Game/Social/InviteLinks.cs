using System.Web;

namespace Quenvale.Game.Social;

/// <summary>
/// The invite link's two forms and its reading. The deep link is "https://{web domain}/quenvale-game?ref={player id}";
/// the shareable link wraps it in the short-link form with the app's parameters and social tags (built here, as
/// the desktop has no short-link service). A received link is read only for an inviter id that has a player id's
/// form, taken from the "ref" parameter by name, and not the player's own.
/// </summary>
public static class InviteLinks
{
    public const string PathWord = "quenvale-game";
    public const string RefParameter = "ref";
    public const string WebDomain = "https://play.quenvale.example";
    public const string DefaultDomainUriPrefix = "https://quenvale.example/invite";
    public const string ApplicationId = "com.quenvale.game";

    /// <summary>Why a received link was not taken.</summary>
    public enum Refusal
    {
        None = 0,
        Malformed,
        NotAnInviteLink,
        NoInviter,
        NotAPlayerId,
        OwnId,
    }

    public static string DeepLink(string referralId) =>
        WebDomain + "/" + PathWord + "?" + RefParameter + "=" + Uri.EscapeDataString(referralId);

    /// <summary>The link to share: the deep link inside the short-link form (bundle and package ids, minimum versions, social tags).</summary>
    public static string ShareLink(string domainUriPrefix, string referralId, string description, string? appStoreId) =>
        domainUriPrefix.TrimEnd('/') + "/?link=" + Uri.EscapeDataString(DeepLink(referralId))
        + "&apn=" + ApplicationId + "&amv=7"
        + "&ibi=" + ApplicationId + (string.IsNullOrEmpty(appStoreId) ? "" : "&isi=" + Uri.EscapeDataString(appStoreId)) + "&imv=1.0.6"
        + "&st=" + Uri.EscapeDataString("Quenvale!") + "&sd=" + Uri.EscapeDataString(description);

    /// <summary>The inviter's id of a received link, or null with the reason.</summary>
    public static (string? id, Refusal refusal) ReadInviter(string? link, string? ownId)
    {
        if (string.IsNullOrWhiteSpace(link) || !Uri.TryCreate(link.Trim(), UriKind.Absolute, out var uri)
            || uri.Scheme is not ("https" or "http"))
            return (null, Refusal.Malformed);
        // The short-link form carries the deep link in its "link" parameter.
        var query = HttpUtility.ParseQueryString(uri.Query);
        if (!HasPathWord(uri) && query["link"] is { } inner)
        {
            if (!Uri.TryCreate(inner, UriKind.Absolute, out var deep) || deep.Scheme is not ("https" or "http")) return (null, Refusal.Malformed);
            uri = deep;
            query = HttpUtility.ParseQueryString(uri.Query);
        }
        if (!HasPathWord(uri)) return (null, Refusal.NotAnInviteLink);
        var values = query.GetValues(RefParameter);
        if (values is not { Length: 1 } || string.IsNullOrWhiteSpace(values[0])) return (null, Refusal.NoInviter);
        var id = values[0]!.Trim();
        if (!IsPlayerId(id)) return (null, Refusal.NotAPlayerId);
        if (!string.IsNullOrEmpty(ownId) && string.Equals(id, ownId, StringComparison.OrdinalIgnoreCase)) return (null, Refusal.OwnId);
        return (id, Refusal.None);
    }

    /// <summary>A player id's form: a GUID in its hyphenated text form.</summary>
    public static bool IsPlayerId(string id) => id.Length == 36 && Guid.TryParseExact(id, "D", out _);

    private static bool HasPathWord(Uri uri) =>
        uri.AbsolutePath.Split('/', StringSplitOptions.RemoveEmptyEntries).Any(s => s == PathWord);
}
