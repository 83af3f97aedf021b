using Quenvale.Game.Data.Player.Services;

namespace Quenvale.Game.Data.Player;

/// <summary>One banked life: a heart a teammate (or a reward's surplus) left for a player to take later.</summary>
public class LiveBank : BaseEntity
{
    public string? id;
    public string? userId;
    public string? username;
    public bool isDeleted;

    public LiveBank() { }

    /// <summary>A new entry with a fresh id for the player who may take it, given by <paramref name="username"/>.</summary>
    public static LiveBank CreateNew(string? userId, string? username) => new()
    {
        id = Guid.NewGuid().ToString("D"),
        userId = userId,
        username = username,
        isDeleted = false,
    };

    /// <summary>Hands the entry to the cloud backend, which drops it from its list and marks it taken.</summary>
    public void RemoveLiveBank() => UserServices.Firestore.RemoveLiveBank(this);
}
