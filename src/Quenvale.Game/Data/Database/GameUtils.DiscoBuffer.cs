using Quenvale.Game.Data.Database;

namespace Quenvale.Game.Foundation.Utils;

// The disco buffer's read-modify-write steps, each inside one write of the database: a score buffered while a
// flush takes the row is never lost between a separate read and clear.
public static partial class GameUtils
{
    /// <summary>Adds points to the buffer: a row of the same group grows; a row of another group is replaced.</summary>
    public static void AddDiscoScore(int score, string groupId)
    {
        if (score <= 0 || string.IsNullOrEmpty(groupId)) return;
        RealmWriteAsync(db =>
        {
            var row = db.First<DiscoScoreSchema>();
            var total = row is not null && row.groupId == groupId ? row.score + score : score;
            db.RemoveAll<DiscoScoreSchema>();
            db.Add(new DiscoScoreSchema(total, groupId));
        });
    }

    /// <summary>Takes the buffer's row and empties it in one write; the completion gets the row (or null) on the main thread.</summary>
    public static void TakeDiscoScore(Action<DiscoScoreSchema?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        BackgroundThreadAction(() =>
        {
            DiscoScoreSchema? taken = null;
            var ok = RealmWrite(db =>
            {
                taken = db.First<DiscoScoreSchema>();
                db.RemoveAll<DiscoScoreSchema>();
            });
            MainThreadAction(() => completion(ok ? taken : null));
        });
    }
}
