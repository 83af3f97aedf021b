/*
 * Converts a banked life to and from its stored row, field by field in both directions, so a new
 * field must be added to the constructor and to ToLiveBank or it is lost on the way.
 */
using Quenvale.Game.Data.Player;

namespace Quenvale.Game.Data.Database;

/// <summary>One banked life waiting for the player; no key of its own.</summary>
public class LiveBankScheme
{
    public string? Id { get; set; }
    public string? UserId { get; set; }
    public string? Username { get; set; }
    public bool IsDeleted { get; set; }

    public LiveBankScheme() { }

    public LiveBankScheme(LiveBank liveBank)
    {
        ArgumentNullException.ThrowIfNull(liveBank);
        Id = liveBank.id;
        UserId = liveBank.userId;
        Username = liveBank.username;
        IsDeleted = liveBank.isDeleted;
    }

    /// <summary>
    /// A row marked deleted is converted too, with its mark kept, so callers must test isDeleted.
    /// </summary>
    public LiveBank ToLiveBank() => new()
    {
        id = Id,
        userId = UserId,
        username = Username,
        isDeleted = IsDeleted,
    };
}
