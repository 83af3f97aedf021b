/*
 * Repairs a loaded Config in place so that later code can rely on the sizes of its lists. Validate
 * handles the plain sections first and then calls ValidateEvents. The problem helpers return null
 * for a sound section or a text naming the fault, and Replace logs that text and fetches the
 * substitute. ConfigDefaults supplies the substitutes that come from default files, and uses
 * LoopProblem on its own loop list.
 */
namespace Quenvale.Game.Data.Config;

/// <summary>
/// Checks the sizes the sections' queries rely on. A broken section is replaced by its shipped default
/// (the encrypted default file where there is one, else the built-in default) and the problem is logged.
/// </summary>
internal static class ConfigValidator
{
    /// <summary>Match3d level files exist for levels 1 to this number.</summary>
    public const int LastLevelFile = 2010;

    public static void Validate(Config c)
    {
        if (c.General == null) c.General = Replace("General", "missing", ConfigDefaults.General);
        if (c.MinLevels == null) c.MinLevels = Replace("MinLevels", "missing", ConfigDefaults.MinLevels);

        // A null section and a sound one both give null from the first half, so the second half
        // tells them apart: only the null section becomes "missing".
        var costs = c.Costs?.Problem() ?? (c.Costs == null ? "missing" : null);
        if (costs != null) c.Costs = Replace("Costs", costs, ConfigDefaults.Costs);

        var multipliers = c.Multipliers?.Problem() ?? (c.Multipliers == null ? "missing" : null);
        if (multipliers != null) c.Multipliers = Replace("Multipliers", multipliers, ConfigDefaults.Multipliers);

        if (c.Friends?.invitationRewards == null)
            c.Friends = Replace("Friends", c.Friends == null ? "missing" : "invitationRewards is missing", ConfigDefaults.Friends);

        var loops = LoopProblem(c.LoopLevels);
        if (loops != null) c.LoopLevels = Replace("LoopLevels", loops, ConfigDefaults.LoopLevels);

        // A missing Ads section is filled without a log line. After that each ad is judged alone,
        // so a short list in outOfBoxes leaves timeIsUp as loaded.
        c.Ads ??= new AdsConfig();
        if (CountsProblem(c.Ads.outOfBoxes?.counts) is { } o) c.Ads.outOfBoxes = Replace("OutOfBoxesAdConfig", o, () => new RewardedAdConfig());
        if (CountsProblem(c.Ads.timeIsUp?.counts) is { } t) c.Ads.timeIsUp = Replace("TimeIsUpAdConfig", t, () => new TimeIsUpRewardedAdConfig());

        ValidateEvents(c);
    }

    /// <summary>Event lists the event code indexes by stage, month or step; a broken section switches the event off.</summary>
    private static void ValidateEvents(Config c)
    {
        // A null or inactive section passes; an empty list matters only once the event is active.
        if (c.KeyProgress is { isActive: true } key && (key.levels == null || key.levels.Count == 0))
            c.KeyProgress = Replace("KeyProgressEvent", "an active ladder has no levels", () => ConfigDefaults.Load<KeyProgressConfig>("keyProgress", () => new KeyProgressConfig()));
        // The two chest events are checked even when inactive, but a null section stays null.
        if (c.LevelChestEvent != null && c.LevelChestEvent.reward1 == null)
            c.LevelChestEvent = Replace("LevelChestEvent", "reward1 is missing", () => ConfigDefaults.Load<LevelChestEventConfig>("levelChest", () => new LevelChestEventConfig()));
        if (c.StarChestEvent != null && c.StarChestEvent.reward1 == null)
            c.StarChestEvent = Replace("StarChestEvent", "reward1 is missing", () => ConfigDefaults.Load<StarChestEventConfig>("starChest", () => new StarChestEventConfig()));
        if (c.RaceEvent is { isActive: true } race && RaceProblem(race) is { } r)
            c.RaceEvent = Replace("RaceEvent", r, () => new RaceEventConfig());
        // Keys are month numbers: a map holding 1 to 11 fails on 12, and a missing map fails at
        // once.
        if (c.PuzzleCalendar is { isActive: true } calendar && !Enumerable.Range(1, 12).All(m => calendar.monthlyPlayCounts?.ContainsKey(m) == true))
            c.PuzzleCalendar = Replace("PuzzleCalendarEvent", "monthlyPlayCounts does not name all twelve months", () => new PuzzleCalendarConfig());
        if (c.BalloonEvent is { isActive: true } balloon && (balloon.targetStreaks == null || balloon.targetStreaks.Count == 0))
            c.BalloonEvent = Replace("BalloonEvent", "an active tower has no checkpoints", () => new BalloonEventConfig());
        if (c.LuckySpin is { isActive: true } spin && (spin.targetStreaks == null || spin.targetStreaks.Count == 0))
            c.LuckySpin = Replace("LuckySpinEvent", "an active wheel has no spins", () => new LuckySpinConfig());
        if (c.VideoMeter is { isActive: true } meter && (meter.rewards == null || meter.rewards.Count == 0))
            c.VideoMeter = Replace("VideoMeterEvent", "an active meter has no steps", () => new VideoMeterConfig());
    }

    /// <summary>
    /// The length of maxStreakCounts sets the number of stages, counted from 0. With three stages,
    /// two groupMemberCount entries are too few and four are accepted; rewards with only
    /// rewardIndex 0 and 2 give "stage 1 has no reward".
    /// </summary>
    private static string? RaceProblem(RaceEventConfig race)
    {
        var stages = race.maxStreakCounts?.Count ?? 0;
        if (stages == 0) return "maxStreakCounts is empty";
        if ((race.groupMemberCount?.Count ?? 0) < stages) return "groupMemberCount has fewer entries than there are stages";
        for (var stage = 0; stage < stages; stage++)
            if (race.raceEventReward?.Any(x => x != null && x.rewardIndex == stage) != true) return "stage " + stage + " has no reward";
        return null;
    }

    internal static string? LoopProblem(int[]? loops)
    {
        if (loops == null || loops.Length == 0) return "the loop list is empty";
        // One bad level rejects the whole list: 5 and 2010 pass, 5 and 2011 do not. Order and
        // repeats are not checked.
        foreach (var level in loops)
            if (level < 1 || level > LastLevelFile) return "the loop list names level " + level + ", which does not exist";
        return null;
    }

    private static string? CountsProblem(AdCountConfig[]? counts)
    {
        if (counts == null) return null;
        // A null entry or a null count is allowed, but a count that is present needs at least
        // three elements, so an empty one is rejected.
        foreach (var entry in counts)
            if (entry?.count != null && entry.count.Length < 3) return "an ad count list has fewer than three entries";
        return null;
    }

    /// <summary>
    /// The fallback is a delegate, so a default file is read only when its section is broken.
    /// </summary>
    private static T Replace<T>(string section, string problem, Func<T> fallback)
    {
        ConfigLog.Error("Config: " + section + " is invalid (" + problem + "); using its shipped default");
        return fallback();
    }
}
