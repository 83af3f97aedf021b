namespace Quenvale.Game.Data.Player.Services;

/// <summary>
/// The preferences the player record and the level configuration read: the offline team counters (count 0
/// resets) and the consecutive fail count. <see cref="PreferenceHelperPlayerPreferences"/> serves them from the
/// stored preferences; <see cref="InMemoryPlayerPreferences"/> keeps them for one run (tests, tools).
/// </summary>
public interface IPlayerPreferences
{
    int GetAppendableTeamScoreCount();
    void AppendTeamScoreCount(int count);
    int GetAppendableTeamEventScoreCount();
    void AppendTeamEventScoreCount(int count);
    int GetLevelFailCount();
}

/// <summary>Preferences kept in memory for the run.</summary>
public sealed class InMemoryPlayerPreferences : IPlayerPreferences
{
    public int TeamScoreCount;
    public int TeamEventScoreCount;
    public int LevelFailCount;

    public int GetAppendableTeamScoreCount() => TeamScoreCount;
    public void AppendTeamScoreCount(int count) => TeamScoreCount = count == 0 ? 0 : TeamScoreCount + count;
    public int GetAppendableTeamEventScoreCount() => TeamEventScoreCount;
    public void AppendTeamEventScoreCount(int count) => TeamEventScoreCount = count == 0 ? 0 : TeamEventScoreCount + count;
    public int GetLevelFailCount() => LevelFailCount;
}
