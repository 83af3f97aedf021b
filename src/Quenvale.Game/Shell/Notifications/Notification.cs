using Quenvale.Game.Foundation.Localization;

namespace Quenvale.Game.Shell.Notifications;

/// <summary>One in-game banner waiting in the queue.</summary>
public sealed class Notification
{
    public string? message;

    public Notification(string? message) => this.message = message;

    /// <summary>A friend accepted the player's request.</summary>
    public static Notification CreateNewRequestAcceptedNotification(string? username) =>
        new(ScriptLocalization.FRIEND_INVITE_ACCEPTED_MESSAGE.Replace(LocalParam.PARAM, username ?? "", StringComparison.Ordinal));
}
