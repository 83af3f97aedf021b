using Quenvale.Game.Data.Player;

namespace Quenvale.Game.Data.Player.Services;

/// <summary>What the player record sends to analytics; the shell's EventLogManager implements it.</summary>
public interface IEventLogManager
{
    /// <summary>One resource event; sent only in the production build.</summary>
    void AddResourceEvent(ResourceEventType flow, ResourceType kind, int amount, SourceType sourceType, Source source);

    /// <summary>The level-milestone event when the level is one of the milestones.</summary>
    void AddLevelEventLogIfNeeded(int level);

    /// <summary>The ad-count milestone event when the player's ad count is one of the milestones.</summary>
    void AddAdsEventIfNeeded();

    /// <summary>A user property of the analytics service ("Coin", "MagnetCount", "Level", ...).</summary>
    void SetUserProperty(string name, string value);

    /// <summary>A custom user attribute of the attribution service ("Level").</summary>
    void SetCustomUserData(string name, string value);
}
