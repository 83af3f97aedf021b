using Newtonsoft.Json;
using Quenvale.Game.Cloud;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Social;

/// <summary>One team chat record: a text, a join or leave notice, a life request or a kick notice.</summary>
public class TeamMessage : BaseEntity
{
    public string? id;
    public string? teamId;
    public string? userId;
    public string? username;
    public string? selectedUsername;
    public string? selectedUserId;
    public string? message;

    /// <summary>The term of a line the cloud's own teams say (<see cref="Cloud.Jobs.SimulatedChatLines"/>); <see cref="message"/> keeps its English.</summary>
    public string? messageKey;

    public TeamMessageType messageType;
    public int messageDate;
    public List<string>? liveGiveUsers;
    public bool isDeleted;

    [JsonIgnore] public float messageHeight = -1f;
    [JsonIgnore] public bool isAnimated;

    /// <summary>How many lives one request collects before it closes.</summary>
    public const int LivesPerRequest = 5;

    public int LivesGiven => liveGiveUsers?.Count ?? 0;

    /// <summary>
    /// The text shown: a simulated line's term in the player's language, else the stored text. Only those terms are
    /// honoured, so a record cannot make the chat show any other text of the game.
    /// </summary>
    public string DisplayText =>
        messageKey is { } key && key.StartsWith(Cloud.Jobs.SimulatedChatLines.KeyPrefix, StringComparison.Ordinal)
        && Foundation.Localization.LocalizationManager.TryGetTranslation(key, Foundation.Localization.LocalizationManager.CurrentLanguageCode, out var text)
            ? text
            : message ?? "";

    /// <summary>A new record from the current player, dated now plus <paramref name="timeToAdd"/>.</summary>
    public static TeamMessage Build(User sender, TeamMessageType type, string? text, string? selectedUsername, string? selectedUserId,
        bool isDeleted, List<string>? liveGiveUsers, int timeToAdd = 0) => new()
    {
        id = Guid.NewGuid().ToString("D"),
        teamId = sender.teamId,
        userId = sender.id,
        username = sender.username,
        selectedUsername = selectedUsername,
        selectedUserId = selectedUserId,
        message = text,
        messageType = type,
        messageDate = DateUtils.GetEpocNowTimeInSeconds() + timeToAdd,
        liveGiveUsers = liveGiveUsers,
        isDeleted = isDeleted,
    };

    /// <summary>A join or leave notice (stored closed: only live listeners see it).</summary>
    public static void SendTeamMessage(TeamMessageType messageType) =>
        Post(u => Build(u, messageType, null, null, null, true, null));

    /// <summary>A kick notice naming the removed member.</summary>
    public static void SendTeamMessage(TeamMessageType messageType, string? selectedUsername, string? selectedUserId) =>
        Post(u => Build(u, messageType, null, selectedUsername, selectedUserId, false, null));

    /// <summary>A chat text.</summary>
    public static void SendTeamMessage(string message, TeamMessageType messageType) =>
        Post(u => Build(u, messageType, message, null, null, false, new List<string>()));

    /// <summary>A life request.</summary>
    public static void SendHelpMessage() => Post(u => Build(u, TeamMessageType.HELP, null, null, null, false, new List<string>()));

    private static void Post(Func<User, TeamMessage> build)
    {
        if (FirestoreManager.GetInstance() is not { } cloud || cloud.host.CurrentUser is not { } user) return;
        cloud.AddTeamChatMessage(build(user));
    }

    /// <summary>Writes one field of this record's document.</summary>
    public void Save(string fieldName, object? value) => FirestoreManager.GetInstance()?.UpdateTeamMessagesData(this, fieldName, value);

    /// <summary>The age text; a fresh record reads as one minute.</summary>
    public string GetMessageDateString() => Math.Max(60, DateUtils.GetEpocNowTimeInSeconds() - messageDate).ToTimeString(false, false);

    public bool IsOpenHelpOf(string? playerId) => messageType == TeamMessageType.HELP && !isDeleted && userId == playerId;
}
