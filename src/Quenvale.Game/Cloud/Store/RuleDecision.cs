namespace Quenvale.Game.Cloud.Store;

/// <summary>The access rules' answer to one write: allowed, allowed on another player's behalf (logged), or refused.</summary>
public readonly record struct RuleDecision(bool Allowed, bool IsCrossPlayer, string Reason)
{
    public static RuleDecision Allow(string reason) => new(true, false, reason);
    public static RuleDecision AllowCrossPlayer(string reason) => new(true, true, reason);
    public static RuleDecision Deny(string reason) => new(false, false, reason);
}
