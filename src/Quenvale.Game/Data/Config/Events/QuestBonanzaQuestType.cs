using Newtonsoft.Json;

namespace Quenvale.Game.Data.Config;

/// <summary>The kinds of quest bonanza quests.</summary>
public enum QuestBonanzaQuestType { None = 0, PassLevels = 1 }
