using Quenvale.Game.Data.Config;

namespace Quenvale.Game.Events.RankGroups;

/// <summary>
/// The board of a ranked group: the player's row added when missing, best score first with the player ahead of
/// equal scores (other ties keep their order), then bots up to the group size: first those of the device's cache,
/// then new ones named from the shuffled nicknames with score 1. The cache is replaced by exactly the bots shown.
/// </summary>
public static class RankBoard
{
    public static Random Shuffle { get; set; } = new();

    public static void Build<TUser>(List<TUser> groupUsers, string? playerId, Func<TUser>? playerRow, RankGroupEventConfig? section,
        Func<string, TUser> makeBot, Action<Action<List<TUser>>> readCache, Action<List<TUser>> writeCache, Action<List<TUser>> setUsers,
        Action? onComplete) where TUser : RankUser
    {
        var rows = groupUsers.ToList();
        if (playerId is not null && playerRow is not null && rows.All(r => r.id != playerId)) rows.Add(playerRow());
        var ordered = rows.OrderByDescending(r => r.Score).ThenBy(r => playerId is not null && r.id == playerId ? 0 : 1).ToList();
        setUsers(ordered);
        if (section is not { isBotsActive: true })
        {
            onComplete?.Invoke();
            return;
        }
        var missing = section.GroupSize - rows.Count;
        readCache(cache =>
        {
            var taken = new List<TUser>();
            if (cache.Count > 0)
            {
                if (cache.Count < missing)
                {
                    taken.AddRange(cache);
                    missing -= cache.Count;
                }
                else
                {
                    taken.AddRange(cache.Take(Math.Max(0, missing)));
                    missing = 0;
                }
            }
            if (missing > 0)
            {
                var names = (Config.Current?.NickNames?.nicknames ?? Array.Empty<string>()).ToArray();
                for (var i = names.Length - 1; i > 0; i--)
                {
                    var j = Shuffle.Next(i + 1);
                    (names[i], names[j]) = (names[j], names[i]);
                }
                taken.AddRange(names.Take(missing).Select(makeBot));
            }
            ordered.AddRange(taken);
            writeCache(taken);
            onComplete?.Invoke();
        });
    }
}
