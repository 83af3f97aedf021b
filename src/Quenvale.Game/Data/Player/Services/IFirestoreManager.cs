using Quenvale.Game.Data.Player;

namespace Quenvale.Game.Data.Player.Services;

/// <summary>
/// What the player record asks of the cloud backend: banked lives, the server-side increments and array unions
/// of shared counters, friends and invites, and the merge of the player's document. The cloud backend implements
/// it; until it exists <see cref="NullFirestoreManager"/> answers locally.
/// </summary>
public interface IFirestoreManager
{
    void AddLiveBank(LiveBank liveBank);
    void RemoveLiveBank(LiveBank liveBank);

    /// <summary>A server-side increment of one field of the player's document.</summary>
    void UpdateUserData(string userId, string fieldPath, int value);

    /// <summary>A server-side array union of the given elements into one field of the player's document.</summary>
    void UpdateUserData(string userId, string fieldPath, object[] value);

    /// <summary>Empties one array field of the player's document.</summary>
    void RemoveArray(string userId, string fieldPath);

    /// <summary>Answers (on the main thread) whether userId is in the player's friend list.</summary>
    void ContainsFriend(string userId, Action<bool> onComplete);

    void AcceptInvite(string referenceUser, Action onComplete);
    void AcceptFriendRequest(string userId, Action onComplete);
    void DeleteFriend(bool isMyList, string userId, Action onComplete);

    /// <summary>Keeps the player as the current one and merges its fields into the cloud (at once or 0.5 s later).</summary>
    void SyncCurrentUserIfNeeded(User user, bool directSync);
}
