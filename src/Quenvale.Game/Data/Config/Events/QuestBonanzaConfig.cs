using Newtonsoft.Json;

namespace Quenvale.Game.Data.Config;

/// <summary>
/// The quest bonanza ladder: quests in list order, each asking for <see cref="QuestBonanzaQuest.count"/> more won
/// levels; a quest is done once the progress reaches the sum of the counts up to and including it. No configuration
/// key feeds it: its ladder is the built-in one (<see cref="BuiltIn"/>).
/// </summary>
public partial class QuestBonanzaConfig : BaseEventConfig
{
    public List<QuestBonanzaQuest>? quests;

    /// <summary>The store item that sells the pass.</summary>
    public string passStoreItemId = PassStoreItemId;

    public const string PassStoreItemId = "quest_bonanza_pass";

    private IEnumerable<(QuestBonanzaQuest quest, int before, int through)> Ladder()
    {
        var sum = 0;
        foreach (var quest in quests ?? Enumerable.Empty<QuestBonanzaQuest>())
        {
            if (quest is null) continue;
            var before = sum;
            sum += Math.Max(0, quest.count);
            yield return (quest, before, sum);
        }
    }

    /// <summary>The first quest numbered <paramref name="questIndex"/> is done at progress <paramref name="progress"/>.</summary>
    public bool IsQuestClaimable(int questIndex, int progress)
    {
        foreach (var (quest, _, through) in Ladder())
            if (quest.questIndex == questIndex) return progress >= through;
        return false;
    }

    /// <summary>The quest the progress is in and the progress within it; past the last quest, (0, progress − the total).</summary>
    public (int questIndex, int progress) GetCurrentProgress(int progress)
    {
        var total = 0;
        foreach (var (quest, before, through) in Ladder())
        {
            if (progress < through) return (quest.questIndex, progress - before);
            total = through;
        }
        return (0, progress - total);
    }

    /// <summary>The first quest not yet done at <paramref name="progress"/>, or none.</summary>
    public QuestBonanzaQuest? GetCurrentQuest(int progress) => Ladder().Where(q => q.through > progress).Select(q => q.quest).FirstOrDefault();

    public QuestBonanzaQuest? GetQuest(int questIndex) => (quests ?? new()).FirstOrDefault(q => q != null && q.questIndex == questIndex);

    /// <summary>The quests from number <paramref name="index"/> on (all for 0), in list order.</summary>
    public List<QuestBonanzaQuest> GetAvailableQuests(int index) =>
        (quests ?? new()).Where(q => q != null && (index == 0 || q.questIndex >= index)).ToList();

    /// <summary>The built-in ladder: ten quests of growing length with coins, boosters and unlimited hearts.</summary>
    public static QuestBonanzaConfig BuiltIn()
    {
        var ladder = new (int count, ItemType type, int amount)[]
        {
            (3, ItemType.Token, 100), (5, ItemType.Magnet, 2), (5, ItemType.Token, 200), (8, ItemType.ExtraTime, 2), (8, ItemType.UnlimitedHeart, 30),
            (10, ItemType.Token, 400), (12, ItemType.Magnet, 3), (15, ItemType.Token, 600), (20, ItemType.UnlimitedHeart, 60), (25, ItemType.Token, 1000),
        };
        return new QuestBonanzaConfig
        {
            quests = ladder.Select((q, i) => new QuestBonanzaQuest
            {
                questType = QuestBonanzaQuestType.PassLevels, questIndex = i, count = q.count, reward = new Reward(q.type, q.amount),
            }).ToList(),
        };
    }
}
