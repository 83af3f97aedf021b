using Newtonsoft.Json;

namespace Quenvale.Game.Data.Config;

/// <summary>The quest bonanza ladder; only its built-in default exists.</summary>
public partial class QuestBonanzaConfig : BaseEventConfig
{
    public List<QuestBonanzaQuest>? quests;
}
