/*
 * Decides when the level chest is due and what range its bar covers, both from the player's level
 * and chest number, with ten levels to a chest.
 */
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Events;

/// <summary>The level chest: always running, due every ten levels; its reveal opens from the star chest's chain.</summary>
public sealed class LevelChestEventController : ChestEventControllerBase
{
    public const int LevelsPerChest = 10;

    public override EventType GetEventType() => EventType.LevelChest;

    public override BaseEventConfig? GetConfig() => Config.Current?.LevelChestEvent;

    /// <summary>
    /// Chest number 2 is due from level 20; without a user none is due.
    /// </summary>
    public override bool IsChestAvailable() => user is { } u && u.level >= u.levelChestLevel * LevelsPerChest;

    public override (int value, int min, int max) GetProgress()
    {
        var tier = Math.Max(1, user?.levelChestLevel ?? 1);
        // Chest number 2 gives the range 10 to 20. The level is not capped, so 23 is returned as
        // it is and LevelChestButton limits it to the maximum.
        return (user?.level ?? 0, (tier - 1) * LevelsPerChest, tier * LevelsPerChest);
    }

    public override void IncrementLevelIfNeeded()
    {
        if (IsChestAvailable()) user!.IncrementLevelChestLevel();
    }

    public override void PlayScoreAnimation(LevelProgressValues? levelValues, Action? completion)
    {
        if (button is null) completion?.Invoke();
        else button.PlayScoreAnimationIfNeeded(levelValues?.level ?? 0, completion);
    }
}
