using Newtonsoft.Json;

namespace Quenvale.Game.Data.Config;

/// <summary>One quest of the quest bonanza ladder.</summary>
public partial class QuestBonanzaQuest
{
    public QuestBonanzaQuestType questType;
    public Reward? reward;
    public int questIndex;
    public int count;
}
