namespace Quenvale.Game.Cloud.Network;

/// <summary>
/// A sign-in on the wire: the player asked for, the credentials the device holds, its device id, and the credential
/// the device proposes (already kept) should the server issue one now.
/// </summary>
public sealed record WireSignIn(string? PlayerId, Dictionary<string, string>? Credentials, string? DeviceId, string? ProposedCredential = null);
