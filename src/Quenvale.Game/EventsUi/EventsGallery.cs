using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Shell;

namespace Quenvale.Game.EventsUi;

/// <summary>Sample player and sections for looking at the event screens alone (the host's --show NAME).</summary>
public static class EventsGallery
{
    /// <summary>The gallery's player (level 12) as the run's player, and the configuration in place (the shipped defaults when none).</summary>
    public static (User user, Config config) Sample()
    {
        var user = LevelFlowGallery.SamplePlayer();
        App.user = user;
        ConfigBindings.Player = () => App.user;
        var config = Config.Current ?? Config.Deserialize();
        return (user, config);
    }

    /// <summary>A ladder of eight rungs when the configuration has none.</summary>
    public static KeyProgressConfig SampleLadder(KeyProgressConfig? shipped)
    {
        if (shipped?.levels is { Count: > 0 }) return shipped;
        return new KeyProgressConfig
        {
            isActive = true, minLevel = 8, controlType = ControlType.Static,
            levels = Enumerable.Range(1, 8).Select(i => new KeyProgressLevel
            {
                level = i, goalSize = 5 * i,
                reward = [i % 2 == 0 ? new Reward(ItemType.Hint, 1) : new Reward(ItemType.Token, 25 * i)],
            }).ToList(),
        };
    }

    /// <summary>A tower of four checkpoints when the configuration has none.</summary>
    public static BalloonEventConfig SampleTower(BalloonEventConfig? shipped)
    {
        if (shipped?.targetStreaks is { Count: > 0 }) return shipped;
        int[] targets = [3, 6, 10, 15];
        return new BalloonEventConfig
        {
            isActive = true, minLevel = 10, controlType = ControlType.Custom,
            startTime = Foundation.Dates.DateUtils.GetEpocNowTimeInSeconds() - 3600, endTime = Foundation.Dates.DateUtils.GetEpocNowTimeInSeconds() + 2 * 86_400 + 5000,
            targetStreaks = targets.Select((t, i) => new BalloonStreakReward
            {
                rewardIndex = i, targetStreak = t, chestType = (ChestType)Math.Min(i, 4), rewards = i == 0 ? [new Reward(ItemType.Token, 25)] : [new Reward(ItemType.Token, 25 * (i + 1)), new Reward(ItemType.Hint, i), new Reward(ItemType.Magnet, 1)],
            }).ToList(),
        };
    }

    /// <summary>The daily events' sections of the shipped remote values when the configuration in place lacks them.</summary>
    public static void SampleDailyEvents(Config config)
    {
        if (config.LuckySpin?.targetStreaks is not { Count: > 0 })
        {
            config.LuckySpin = new LuckySpinConfig
            {
                isActive = true, minLevel = 10, controlType = ControlType.Static,
                targetStreaks = Enumerable.Range(0, 3).Select(i => new LuckySpinReward
                {
                    rewardIndex = i,
                    rewards = [new(ItemType.Token, 10), new(ItemType.Token, 20), new(ItemType.Hint, 1), new(ItemType.Token, 50),
                        new(ItemType.Shuffle, 1), new(ItemType.UnlimitedHeart, 15), new(ItemType.Heart, 1), new(ItemType.Token, 100)],
                }).ToList(),
            };
        }
        if (config.VideoMeter?.rewards is not { Count: > 0 })
        {
            config.VideoMeter = new VideoMeterConfig
            {
                isActive = true, minLevel = 10, controlType = ControlType.Static,
                rewards = [new() { sliderValue = 1, amount = 10 }, new() { sliderValue = 3, amount = 30 }, new() { sliderValue = 5, amount = 60 },
                    new() { sliderValue = 8, amount = 120 }],
            };
        }
    }
}
