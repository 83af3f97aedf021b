using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Events.RankGroups;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Events.Bullseye;

/// <summary>A bullseye group of the cloud ("BullseyeGroups"); <see cref="RankGroup{TUser}.users"/> is the board, kept on the device only.</summary>
public sealed class BullseyeGroup : RankGroup<BullseyeUser>
{
    /// <summary>A new open group of the current window, joined by the controller at once (written by the cloud gateway).</summary>
    public static BullseyeGroup CreateNew(BullseyeEventController controller)
    {
        var group = new BullseyeGroup { id = Guid.NewGuid().ToString("D"), memberCount = 1, period = controller.GetStartTime() };
        controller.JoinBullseyeGroup(group);
        return group;
    }

    /// <summary>The player takes this group once its slot is claimed in the store (the claim counts the member).</summary>
    public void JoinGroup(BullseyeEventController controller) => controller.JoinBullseyeGroup(this);

    public override void SetUsers(List<BullseyeUser> groupUsers, Action? onComplete)
    {
        var player = App.user;
        RankBoard.Build(groupUsers, player?.id, player is null ? null : () => BullseyeUser.From(player), Config.Current?.Bullseye,
            name => new BullseyeUser { username = name, bullseyeScore = 1, teamId = "", teamName = "" },
            PreferenceHelper.GetBullseyeUserList, PreferenceHelper.SetBullseyeUserList, rows => users = rows, onComplete);
    }
}
