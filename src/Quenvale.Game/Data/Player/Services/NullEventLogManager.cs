/*
 * Drops whatever it is given, since each method body is empty, so callers such as User.SetLevel
 * can report through UserServices.EventLog without a null check.
 */
using Quenvale.Game.Data.Player;

namespace Quenvale.Game.Data.Player.Services;

/// <summary>Analytics stand-in until the event log exists: sends nothing.</summary>
public sealed class NullEventLogManager : IEventLogManager
{
    public void AddResourceEvent(ResourceEventType flow, ResourceType kind, int amount, SourceType sourceType, Source source) { }
    public void AddLevelEventLogIfNeeded(int level) { }
    public void AddAdsEventIfNeeded() { }
    public void SetUserProperty(string name, string value) { }
    public void SetCustomUserData(string name, string value) { }
}
