using Newtonsoft.Json;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Events.RankGroups;

/// <summary>A ranked group of the cloud (bullseye or star champion); <see cref="users"/> is the board, kept on the device only.</summary>
public abstract class RankGroup<TUser> where TUser : RankUser
{
    public string id = "";
    public int memberCount;
    public int period;
    public bool isFinished;
    public List<TUser>? history;

    [JsonIgnore] public List<TUser> users = new();

    /// <summary>Builds the board from the group's rows (the player added when absent, then bots); <paramref name="onComplete"/> when complete.</summary>
    public abstract void SetUsers(List<TUser> groupUsers, Action? onComplete);

    /// <summary>The player's 1-based place on the board; 0 when absent.</summary>
    public int GetUserOrder()
    {
        var me = App.user?.id;
        var index = users.FindIndex(u => u.id is not null && u.id == me);
        return index + 1;
    }
}
