using System.Globalization;
using Newtonsoft.Json;
using Quenvale.Game.Foundation.Localization;

namespace Quenvale.Game.Data.Config;

/// <summary>One quest of the quest bonanza ladder.</summary>
public partial class QuestBonanzaQuest
{
    public QuestBonanzaQuestType questType;
    public Reward? reward;
    public int questIndex;
    public int count;

    /// <summary>"Win {0} levels" for a level quest; empty for any other kind.</summary>
    public string GetDesc() => questType == QuestBonanzaQuestType.PassLevels
        ? ScriptLocalization.QUEST_BONANZA_WIN_LEVELS.Replace(LocalParam.PARAM, count.ToString(CultureInfo.InvariantCulture))
        : string.Empty;
}
