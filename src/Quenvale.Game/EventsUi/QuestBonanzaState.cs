using System.Globalization;
using Quenvale.Engine;
using Quenvale.Engine.Preferences;
using Quenvale.Game.Data.Player;

namespace Quenvale.Game.EventsUi;

/// <summary>
/// Keeps the quest bonanza's progress, collected count and bought pass on the device, per player: a pass bought with
/// money must outlive the run (the player's own fields for it are not stored with the player).
/// </summary>
public static class QuestBonanzaState
{
    private const string Prefix = "QUEST_BONANZA_";

    private static string KeyOf(User user) => Prefix + (user.id ?? "");

    /// <summary>Puts the stored state into the player's fields; a missing or damaged entry leaves them as they are.</summary>
    public static void Load(User user)
    {
        var text = PlayerPrefs.GetString(KeyOf(user), "");
        if (text.Length == 0) return;
        var parts = text.Split(',');
        if (parts.Length != 3
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var progress)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var index)
            || parts[2] is not ("0" or "1"))
        {
            Log.Error("QuestBonanza: the stored state \"" + text + "\" cannot be read; kept the run's");
            return;
        }
        user.questBonanzaProgress = progress;
        user.questBonanzaIndex = index;
        user.isQuestBonanzaPurchased = parts[2] == "1";
    }

    public static void Save(User user)
    {
        PlayerPrefs.SetString(KeyOf(user), string.Create(CultureInfo.InvariantCulture,
            $"{Math.Max(0, user.questBonanzaProgress)},{Math.Max(0, user.questBonanzaIndex)},{(user.isQuestBonanzaPurchased ? 1 : 0)}"));
        PlayerPrefs.Save();
    }
}
