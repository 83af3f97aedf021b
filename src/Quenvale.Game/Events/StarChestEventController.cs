/*
 * Supplies the star chest's rules from the player's star count: when a chest is due, how full the
 * bar is and what opening one costs. Won stars reach the bar through the button's animation.
 */
using Quenvale.Game.Data.Config;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Events;

/// <summary>The star chest: always running, due at twenty stars; stars above twenty carry over.</summary>
public sealed class StarChestEventController : ChestEventControllerBase
{
    public const int StarsPerChest = 20;

    public override EventType GetEventType() => EventType.StarChest;

    public override BaseEventConfig? GetConfig() => Config.Current?.StarChestEvent;

    public override bool IsChestAvailable() => user is { } u && u.stars >= StarsPerChest;

    /// <summary>
    /// The value is not capped, so 23 stars report 23 of 20.
    /// </summary>
    public override (int value, int min, int max) GetProgress() => (user?.stars ?? 0, 0, StarsPerChest);

    public override void IncrementLevelIfNeeded()
    {
        // The check also rules out a null user. One call takes the price of one chest: 23 stars
        // leave 3.
        if (IsChestAvailable()) user!.IncrementStarChestLevel(-StarsPerChest);
    }

    public override void PlayScoreAnimation(LevelProgressValues? levelValues, Action? completion)
    {
        if (button is null) completion?.Invoke();
        else button.PlayScoreAnimationIfNeeded(levelValues?.starCount ?? 0, completion);
    }
}
