using System.Globalization;
using Quenvale.Engine;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Dates;

namespace Quenvale.Game.Shell.Startup;

/// <summary>
/// Developer start: a brand-new player begins on the level named by the QUENVALE_START_LEVEL environment variable
/// (to look at the main screen without winning level 1 by hand). Ignored in a production build and for a player
/// that already exists; a value that is not a level number is refused with a log line.
/// </summary>
public static class DevStartLevel
{
    public const string EnvironmentVariable = ProjectSettings.EnvironmentPrefix + "START_LEVEL";
    public const int MaxLevel = 100_000;

    /// <summary>The requested level, or null when none (or a bad one) is asked for or the build is a production build.</summary>
    public static int? Read(Func<string, string?> environment, bool isProduction)
    {
        var text = environment(EnvironmentVariable);
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (isProduction)
        {
            Log.Warning(EnvironmentVariable + " is ignored in a production build.");
            return null;
        }
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level is < 1 or > MaxLevel)
        {
            Log.Error($"{EnvironmentVariable}: '{text}' is not a level from 1 to {MaxLevel}; starting normally.");
            return null;
        }
        return level;
    }

    /// <summary>Puts a player created in this run (never one restored from disk or the cloud) on the requested level.</summary>
    public static void ApplyToNewPlayer(User user)
    {
        if (Environment.GetEnvironmentVariable(EnvironmentVariable) is null) return;
        var runStart = DateUtils.GetEpocNowTimeInSeconds() - (int)Time.realtimeSinceStartup - 2;
        if (!IsNewPlayer(user, runStart)) return;
        if (ApplyToNewPlayer(user, Read(Environment.GetEnvironmentVariable, ProjectSettings.IS_PROD))) user.Save(true, false);
    }

    /// <summary>A player that has never passed a level and whose record was made since <paramref name="runStart"/>.</summary>
    internal static bool IsNewPlayer(User user, int runStart) => user.level == 1 && user.score == 0 && user.createdDate >= runStart;

    internal static bool ApplyToNewPlayer(User user, int? level)
    {
        if (level is not { } l || l == user.level) return false;
        user.level = l;
        user.isDataChanged = true;
        Log.Info($"Developer start: the new player begins on level {l}");
        return true;
    }
}
