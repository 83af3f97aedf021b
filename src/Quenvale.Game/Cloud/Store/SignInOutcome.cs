namespace Quenvale.Game.Cloud.Store;

/// <summary>
/// What the store made of one sign-in: the player the session is bound to (null: a stranger, bound to no one),
/// every player whose credential the device proved, and a credential issued now (to be kept by the device).
/// </summary>
internal sealed record SignInOutcome(string? PlayerId, IReadOnlySet<string> Held, string? IssuedCredential);
