namespace Quenvale.Game.Cloud.Network;

/// <summary>A sign-in on the wire: the player asked for, the credentials the device holds and its device id.</summary>
public sealed record WireSignIn(string? PlayerId, Dictionary<string, string>? Credentials, string? DeviceId);
