using Quenvale.Engine;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Foundation.Utils;

/// <summary>
/// The logger: one line of the local date and time, " : " and the message, to the engine's normal or error log.
/// Normal lines are written only when the build's logging switch is on; errors always are, so a shipped build
/// still records what went wrong. Never fails the caller.
/// </summary>
public static class L
{
    public static bool IsLogEnabled => ProjectSettings.IS_LOG_ENABLED;

    public static void E(object? message, bool isError = false)
    {
        if (!isError && !IsLogEnabled) return;
        Write(DateUtils.GetNowDateString() + " : " + TextOf(message), isError);
    }

    public static void E(object? tag, object? message, bool isError = false)
    {
        if (!isError && !IsLogEnabled) return;
        Write(DateUtils.GetNowDateString() + " : " + TextOf(tag) + " : " + TextOf(message), isError);
    }

    private static void Write(string line, bool isError)
    {
        if (isError) Log.Error(line);
        else Log.Info(line);
    }

    private static string TextOf(object? value)
    {
        try
        {
            return value?.ToString() ?? string.Empty;
        }
        catch (Exception e)
        {
            // A faulty ToString must not take the caller down with it.
            return "<" + value!.GetType().Name + ".ToString failed: " + e.Message + ">";
        }
    }
}
