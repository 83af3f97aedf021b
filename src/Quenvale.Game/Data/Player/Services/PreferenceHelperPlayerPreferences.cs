/*
 * Forwards each call to the static PreferenceHelper and keeps no state of its own, so replacing
 * the instance in UserServices.Reset clears no counter.
 */
using Quenvale.Game.Data.Preferences;

namespace Quenvale.Game.Data.Player.Services;

/// <summary>The player preferences as the game stores them, through <see cref="PreferenceHelper"/>.</summary>
public sealed class PreferenceHelperPlayerPreferences : IPlayerPreferences
{
    public int GetAppendableTeamScoreCount() => PreferenceHelper.GetAppendableTeamScoreCount();
    /// <summary>
    /// User.SetMyTeam passes 0 after flushing the total into the team, relying on zero to reset the
    /// counter.
    /// </summary>
    public void AppendTeamScoreCount(int count) => PreferenceHelper.AppendTeamScoreCount(count);
    public int GetAppendableTeamEventScoreCount() => PreferenceHelper.GetAppendableTeamEventScoreCount();
    public void AppendTeamEventScoreCount(int count) => PreferenceHelper.AppendTeamEventScoreCount(count);
    public int GetLevelFailCount() => PreferenceHelper.GetLevelFailCount();
}
