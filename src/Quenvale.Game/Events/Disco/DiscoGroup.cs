using Newtonsoft.Json;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Events.Disco;

/// <summary>A disco group of the cloud ("DiscoGroups"): one hour from its creation, its members and their scores in the document itself.</summary>
public sealed class DiscoGroup : IDiscoGroup
{
    /// <summary>A group's contest lasts this long from its creation.</summary>
    public const int DurationSeconds = 3600;

    public const int MaxMembers = 5;

    public string? id { get; set; }
    public int memberCount { get; set; }
    public int endTime { get; set; }
    public List<DiscoUser> users { get; set; } = new();

    /// <summary>The player's own row within <see cref="users"/>; on the device only.</summary>
    [JsonIgnore] public DiscoUser? myUser { get; set; }

    /// <summary>Where a score of the group goes: the cloud's score transaction (tests replace it).</summary>
    public static Action<string, int> SendScore { get; set; } = (groupId, score) =>
    {
        if (Cloud.FirestoreManager.GetInstance() is { } cloud) cloud.AppendDiscoScore(groupId, score);
        else Foundation.Utils.GameUtils.AddDiscoScore(score, groupId);
    };

    /// <summary>A new group holding only the player, joined by the controller at once (the cloud gateway writes it whole).</summary>
    public static DiscoGroup CreateNew(DiscoEventController? controller, User player)
    {
        var me = new DiscoUser(player);
        var group = new DiscoGroup
        {
            id = Guid.NewGuid().ToString("D"), memberCount = 1, endTime = DateUtils.GetEpocNowTimeInSeconds() + DurationSeconds,
            users = new List<DiscoUser> { me }, myUser = me,
        };
        controller?.JoinDiscoGroup(group);
        return group;
    }

    /// <summary>The player's row of a group read from the cloud, added when missing (the join transaction already wrote it there).</summary>
    public void JoinGroup(DiscoEventController? controller, User player)
    {
        if (users.FirstOrDefault(u => u.id == player.id) is not { } me)
        {
            me = new DiscoUser(player);
            users.Add(me);
            memberCount++;
        }
        myUser = me;
        controller?.JoinDiscoGroup(this);
    }

    /// <summary>The board: highest score first, the player ahead of every other row of the same score.</summary>
    public void SetUsers()
    {
        var me = App.user?.id;
        myUser = users.FirstOrDefault(u => me != null && u.id == me);
        users = users.Select((u, i) => (u, i)).OrderByDescending(p => p.u.discoScore)
            .ThenBy(p => ReferenceEquals(p.u, myUser) ? 0 : 1).ThenBy(p => p.i).Select(p => p.u).ToList();
    }

    /// <summary>The player's 1-based place on the board; 0 when absent.</summary>
    public int GetUserOrder()
    {
        var me = App.user?.id;
        return users.FindIndex(u => me != null && u.id == me) + 1;
    }

    /// <summary>Adds points to the player's row here and in the cloud's document.</summary>
    public void AppendScore(int count)
    {
        if (count <= 0 || id is null) return;
        if (myUser is null && App.user is { } player)
        {
            myUser = users.FirstOrDefault(u => u.id == player.id);
            if (myUser is null) users.Add(myUser = new DiscoUser(player));
        }
        if (myUser is not null) myUser.discoScore += count;
        SendScore(id, count);
    }

    public bool IsDiscoEnded() => endTime < DateUtils.GetEpocNowTimeInSeconds();

    /// <summary>The player's place has a reward band.</summary>
    public bool IsAnyAvailableRewards() => Data.Config.Config.Current?.Disco?.GetRewardsByOrder(GetUserOrder()) is not null;
}
