namespace Quenvale.Game.Data.Player.Services;

/// <summary>The push service's subscription: its token and subscription id.</summary>
public sealed record PushSubscriptionState(string? token, string? id);
