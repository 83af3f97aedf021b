namespace Quenvale.Game.Cloud;

/// <summary>What a social sign-in answered: cancelled, failed, or signed in with the account's id.</summary>
public sealed record FacebookLoginResult(bool IsLoggedIn, string? UserId, bool Cancelled = false, string? Error = null)
{
    public static FacebookLoginResult Cancel() => new(false, null, Cancelled: true);
}
