using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Dates;

namespace Quenvale.Game.Events.RankGroups;

/// <summary>
/// Bullseye and star champion take turns: each hides while the other runs, so windows that overlap would hide both.
/// Such a schedule is a configuration error; it is logged (the events still follow their own rules).
/// </summary>
public static class RankGroupWindows
{
    public const int WeeksChecked = 4;

    /// <summary>The first pair of overlapping windows switched on in both sections, from the week before <paramref name="utcNow"/>.</summary>
    public static ((long start, long end) bullseye, (long start, long end) star)? FindOverlap(BaseEventConfig? bullseye, BaseEventConfig? star,
        DateTime utcNow)
    {
        if (bullseye is not { isActive: true } || star is not { isActive: true }) return null;
        var stars = star.WindowsAround(utcNow, WeeksChecked).ToList();
        foreach (var b in bullseye.WindowsAround(utcNow, WeeksChecked))
            foreach (var s in stars)
                if (b.start < s.end && s.start < b.end) return (b, s);
        return null;
    }

    /// <summary>Logs a configured group size beyond what a group holds (it is used as <see cref="RankGroupEventConfig.MaxGroupSize"/>).</summary>
    public static bool LogIfOversized(RankGroupEventConfig? section, string name)
    {
        if (section is null || section.groupMemberCount <= RankGroupEventConfig.MaxGroupSize) return false;
        Foundation.Utils.L.E($"Config: the {name} groupMemberCount {section.groupMemberCount} is above {RankGroupEventConfig.MaxGroupSize}; groups hold {RankGroupEventConfig.MaxGroupSize}", true);
        return true;
    }

    /// <summary>Logs an error when the two schedules overlap; true when they do.</summary>
    public static bool LogIfOverlapping(BaseEventConfig? bullseye, BaseEventConfig? star)
    {
        if (FindOverlap(bullseye, star, DateUtils.GetNetworkUtcTime()) is not var (b, s)) return false;
        Foundation.Utils.L.E($"Config: the bullseye window {b.start}-{b.end} overlaps the star champion window {s.start}-{s.end}; both events hide while they overlap", true);
        return true;
    }
}
