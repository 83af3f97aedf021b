using Newtonsoft.Json;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Events.Bullseye;

/// <summary>A bullseye group of the cloud ("BullseyeGroups"); <see cref="users"/> is the board, kept on the device only.</summary>
public sealed class BullseyeGroup
{
    public string id = "";
    public int memberCount;
    public int period;
    public bool isFinished;
    public List<BullseyeUser>? history;

    [JsonIgnore] public List<BullseyeUser> users = new();

    /// <summary>A server-side increment of a group's field (tests watch it).</summary>
    public static Action<string, string, long> IncrementField { get; set; } =
        (id, field, by) => Cloud.FirestoreManager.GetInstance()?.UpdateBullseyeGroupData(id, field, by);

    public static Random Shuffle { get; set; } = new();

    /// <summary>A new open group of the current window, joined by the controller at once (written by the cloud gateway).</summary>
    public static BullseyeGroup CreateNew(BullseyeEventController controller)
    {
        var group = new BullseyeGroup { id = Guid.NewGuid().ToString("D"), memberCount = 1, period = controller.GetStartTime() };
        controller.JoinBullseyeGroup(group);
        return group;
    }

    public void JoinGroup(BullseyeEventController controller)
    {
        IncrementField(id, "memberCount", 1);
        controller.JoinBullseyeGroup(this);
    }

    /// <summary>The board: the player added when absent, best score first (the player ahead of equal scores), then bots up to the group size.</summary>
    public void SetUsers(List<BullseyeUser> groupUsers, Action? onComplete)
    {
        var player = App.user;
        var rows = groupUsers.ToList();
        if (player is not null && rows.All(r => r.id != player.id)) rows.Add(BullseyeUser.From(player));
        users = rows.OrderByDescending(r => r.bullseyeScore).ThenBy(r => player is not null && r.id == player.id ? 0 : 1).ToList();
        var section = Config.Current?.Bullseye;
        if (section is not { isBotsActive: true })
        {
            onComplete?.Invoke();
            return;
        }
        var missing = section.groupMemberCount - rows.Count;
        PreferenceHelper.GetBullseyeUserList<BullseyeUser>(cache =>
        {
            var taken = new List<BullseyeUser>();
            if (cache.Count > 0)
            {
                if (cache.Count < missing)
                {
                    taken.AddRange(cache);
                    missing -= cache.Count;
                }
                else
                {
                    taken.AddRange(cache.Take(Math.Max(0, missing)));
                    missing = 0;
                }
            }
            if (missing > 0)
            {
                var names = (Config.Current?.NickNames?.nicknames ?? Array.Empty<string>()).ToArray();
                for (var i = names.Length - 1; i > 0; i--)
                {
                    var j = Shuffle.Next(i + 1);
                    (names[i], names[j]) = (names[j], names[i]);
                }
                taken.AddRange(names.Take(missing).Select(n => new BullseyeUser { username = n, bullseyeScore = 1, teamId = "", teamName = "" }));
            }
            users.AddRange(taken);
            PreferenceHelper.SetBullseyeUserList(taken);
            onComplete?.Invoke();
        });
    }

    /// <summary>The player's 1-based place on the board; 0 when absent.</summary>
    public int GetUserOrder()
    {
        var me = App.user?.id;
        var index = users.FindIndex(u => u.id is not null && u.id == me);
        return index + 1;
    }
}
