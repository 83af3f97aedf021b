/*
 * Builds a flat record of a player's message; Create copies the user's details at that moment, so
 * later changes to the user do not alter it.
 */
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Dates;

namespace Quenvale.Game.Cloud;

/// <summary>One feedback message the player wrote, with who, where and when.</summary>
public sealed class Feedback
{
    public string? userId;
    public string? deviceType;
    public string? version;
    public string? message;
    public string? country;
    public int date;

    /// <summary>
    /// Without a user the id, device type and country stay null, but version, message and date are
    /// still filled.
    /// </summary>
    public static Feedback Create(User? user, string version, string message) => new()
    {
        userId = user?.id,
        deviceType = user?.deviceType.ToString(),
        version = version,
        message = message,
        country = user?.country,
        date = DateUtils.GetEpocNowTimeInSeconds(),
    };
}
