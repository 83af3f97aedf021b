using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Events.RankGroups;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Events.StarChampion;

/// <summary>A star champion group of the cloud ("StarChampionGroups"), ranked by the stars its members earned in the window.</summary>
public sealed class StarChampionGroup : RankGroup<StarChampionUser>
{
    /// <summary>A new open group of the current window, joined by the controller at once (written by the cloud gateway).</summary>
    public static StarChampionGroup CreateNew(StarChampionController controller)
    {
        var group = new StarChampionGroup { id = Guid.NewGuid().ToString("D"), memberCount = 1, period = controller.GetStartTime() };
        controller.JoinStarChampionGroup(group);
        return group;
    }

    /// <summary>The player takes this group once its slot is claimed in the store (the claim counts the member).</summary>
    public void JoinGroup(StarChampionController controller) => controller.JoinStarChampionGroup(this);

    public override void SetUsers(List<StarChampionUser> groupUsers, Action? onComplete)
    {
        var player = App.user;
        RankBoard.Build(groupUsers, player?.id, player is null ? null : () => StarChampionUser.From(player), Config.Current?.StarChampion,
            name => new StarChampionUser { username = name, starChampionScore = 1, teamId = "", teamName = "" },
            PreferenceHelper.GetStarChampionUserList, PreferenceHelper.SetStarChampionUserList, rows => users = rows, onComplete);
    }

    /// <summary>The player's row takes the player's current stars and the board is ordered again, bots included.</summary>
    public void FetchUserScore()
    {
        var player = App.user;
        if (player is null || users.FirstOrDefault(u => u.id == player.id) is not { } mine) return;
        mine.starChampionScore = player.starChampionScore;
        SetUsers(users, null);
    }
}
