using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Social;

namespace Quenvale.Game.Cloud;

// The team chat: two listeners over the player's team's records merged into teamMessages, the writes, the help answer.
public partial class FirestoreManager
{
    public const int ChatWindowSeconds = 2629743;
    public const int ChatLimit = 100;

    /// <summary>The records of the player's team by date; changed and read only under <see cref="HandleListenTeamMessageLock"/>.</summary>
    public readonly List<TeamMessage> teamMessages = new();

    public IListenerRegistration? messageListener;
    public IListenerRegistration? activityMessageListener;
    public int fetchMesssageTime;

    /// <summary>Runs on the main thread after each merge that changed the list (the Teams tab refreshes).</summary>
    public event Action<bool, bool>? TeamMessagesChanged;

    /// <summary>Runs on the main thread when the player's kick notice ended the membership on this device.</summary>
    public event Action? KickedFromTeam;

    /// <summary>A copy of the chat list, taken under its lock.</summary>
    public List<TeamMessage> TeamMessagesCopy()
    {
        lock (HandleListenTeamMessageLock) return teamMessages.ToList();
    }

    /// <summary>(Re)starts both chat listeners for the player's team; without a team the running ones stay.</summary>
    public void ListenTeamMessage()
    {
        // Lock order: the start lock, then the list lock (taken inside StopChatListener).
        lock (ListenTeamMessageLock)
        {
            if (host.CurrentUser is not { } user || !user.IsTeamMember()) return;
            fetchMesssageTime = DateUtils.GetEpocNowTimeInSeconds();
            StopChatListener();
            var messages = new CloudQuery(TEAM_CHAT_COLLECTION_NAME)
                .WhereEqualTo("teamId", user.teamId)
                .WhereEqualTo("isDeleted", false)
                .WhereIn("messageType", new[] { (int)TeamMessageType.MESSAGE, (int)TeamMessageType.HELP, (int)TeamMessageType.EJECT_TEAM })
                .OrderByDescending("messageDate")
                .WhereGreaterThan("messageDate", fetchMesssageTime - ChatWindowSeconds)
                .Limit(ChatLimit);
            var notices = new CloudQuery(TEAM_CHAT_COLLECTION_NAME)
                .WhereEqualTo("teamId", user.teamId)
                .WhereIn("messageType", new[] { (int)TeamMessageType.EXITED_TEAM, (int)TeamMessageType.JOINED_TEAM })
                .OrderByDescending("messageDate")
                // From the listener's own second on: a notice written in that second (the player's own join) is not lost.
                .WhereGreaterThanOrEqualTo("messageDate", fetchMesssageTime);
            messageListener = db.ListenQuery(messages, HandleTeamMessage, OnChatListenerFailed);
            activityMessageListener = db.ListenQuery(notices, HandleTeamMessage, OnChatListenerFailed);
        }
    }

    private void OnChatListenerFailed(CloudException error) => RestartListenerAfterFailure(error, "ListenTeamMessage: {0}", ListenTeamMessage);

    /// <summary>Empties the chat list and ends both listeners.</summary>
    public void StopChatListener()
    {
        lock (HandleListenTeamMessageLock)
        {
            teamMessages.Clear();
            messageListener?.Dispose();
            messageListener = null;
            activityMessageListener?.Dispose();
            activityMessageListener = null;
        }
    }

    /// <summary>Merges one listener snapshot into the chat list (on the main thread, where listeners answer).</summary>
    public void HandleTeamMessage(QuerySnapshot snapshot)
    {
        if (snapshot.Changes.Count == 0) return;
        var user = host.CurrentUser;
        bool isReload = false, isFirstReload, kicked = false;
        lock (HandleListenTeamMessageLock)
        {
            isFirstReload = teamMessages.Count == 0;
            foreach (var change in snapshot.Changes)
            {
                if (change.Document.ToObject<TeamMessage>() is not { } record) continue;
                switch (change.Type)
                {
                    case DocumentChangeType.Added:
                        record.isAnimated = record.messageDate < fetchMesssageTime;
                        teamMessages.Add(record);
                        isReload = true;
                        if (IsKickOf(record, user))
                        {
                            kicked = true;
                            goto merged;
                        }
                        break;
                    case DocumentChangeType.Modified:
                        if (teamMessages.FirstOrDefault(m => m.id == record.id) is { } held)
                        {
                            held.liveGiveUsers = record.liveGiveUsers?.ToList() ?? new List<string>();
                            held.messageDate = record.messageDate;
                            held.isAnimated = true;
                            isReload = true;
                        }
                        break;
                    case DocumentChangeType.Removed:
                        var at = teamMessages.FindIndex(m => m.id == record.id);
                        if (at >= 0)
                        {
                            teamMessages.RemoveAt(at);
                            isReload = true;
                        }
                        break;
                }
            }
            merged:
            if (!kicked && teamMessages.Count > 0)
            {
                var sorted = teamMessages.OrderBy(m => m.messageDate).ToList();
                teamMessages.Clear();
                teamMessages.AddRange(sorted);
            }
        }
        if (kicked)
        {
            StopChatListener();
            user!.ExitTeam();
            KickedFromTeam?.Invoke();
            return;
        }
        TeamMessagesChanged?.Invoke(isReload, isFirstReload);
    }

    // A kick notice for this player from this membership. The store accepts EJECT_TEAM records only from the
    // team's admin, and the loaded team's admin is checked again here.
    private static bool IsKickOf(TeamMessage record, User? user) =>
        user is not null && record.messageType == TeamMessageType.EJECT_TEAM && record.selectedUserId == user.id
        && record.messageDate > user.teamJoinedDate && record.teamId == user.teamId
        && (user.myTeam is not { } team || team.adminUserId == record.userId);

    /// <summary>Writes a new chat record whole; it reaches the list through the listeners.</summary>
    public void AddTeamChatMessage(TeamMessage teamMessage) => AddTeamChatMessage(teamMessage, 0);

    private void AddTeamChatMessage(TeamMessage teamMessage, int permissionRepeats)
    {
        if (string.IsNullOrEmpty(teamMessage.id)) return;
        db.Set(TEAM_CHAT_COLLECTION_NAME, teamMessage.id, Doc(teamMessage), result =>
        {
            if (result.Error is { } error)
                HandleFailure(error, "AddTeamChatMessage: {0}", permissionRepeats, n => AddTeamChatMessage(teamMessage, n));
        });
    }

    /// <summary>Sets one field of a chat record; a record already closed leaves the local list first.</summary>
    public void UpdateTeamMessagesData(TeamMessage teamMessage, string fieldName, object? value) => UpdateTeamMessagesData(teamMessage, fieldName, value, 0);

    private void UpdateTeamMessagesData(TeamMessage teamMessage, string fieldName, object? value, int permissionRepeats)
    {
        if (string.IsNullOrEmpty(teamMessage.id)) return;
        if (teamMessage.isDeleted)
            lock (HandleListenTeamMessageLock) teamMessages.Remove(teamMessage);
        db.Update(TEAM_CHAT_COLLECTION_NAME, teamMessage.id, new[] { FieldUpdate.Set(fieldName, value) }, result =>
        {
            if (result.Error is { } error)
                HandleFailure(error, "RemoveTeamMessageLiveGiveUsers: {0}", permissionRepeats, n => UpdateTeamMessagesData(teamMessage, fieldName, value, n));
        });
    }

    /// <summary>
    /// Answers a help request with one life: the request takes it in a transaction (open, below five, once per
    /// member); only then is the life banked for the asker and the sender credited. <paramref name="onDone"/> gets
    /// whether it was accepted.
    /// </summary>
    public void GiveLife(TeamMessage request, Action<bool> onDone)
    {
        if (!host.IsOnline || BoundPlayerId is not { } me || string.IsNullOrEmpty(request.id)) return;
        db.RunTransaction<bool>(TEAM_CHAT_COLLECTION_NAME, request.id, doc => TeamMembership.GiveLifePlan(doc, me), result =>
        {
            if (result.Error is { } error) L.E(string.Format("AddTeamMessageLiveGiveUsers: {0}", error));
            var accepted = result.IsSuccess && result.Value;
            if (accepted && host.CurrentUser is { } sender)
            {
                request.liveGiveUsers ??= new List<string>();
                if (!request.liveGiveUsers.Contains(me)) request.liveGiveUsers.Add(me);
                if (request.LivesGiven >= TeamMessage.LivesPerRequest)
                {
                    request.isDeleted = true;
                    lock (HandleListenTeamMessageLock) teamMessages.Remove(request);
                }
                UpdateLiveBank(LiveBank.CreateNew(request.userId, sender.username));
                sender.AppendWeeklyHelps(1);
            }
            onDone(accepted);
        });
    }

    /// <summary>The open life requests of other members the player has not answered (the Teams tab badge).</summary>
    public int GetLiveBankMessageCount()
    {
        var me = host.CurrentUser?.id ?? BoundPlayerId;
        return TeamMessagesCopy().Count(m => m.messageType == TeamMessageType.HELP && m.userId != me && !(m.liveGiveUsers?.Contains(me!) ?? false));
    }
}
