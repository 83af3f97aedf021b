using LiteDB;

namespace Quenvale.Game.Data.Database;

/// <summary>
/// Brings a file written by an older schema up to <see cref="LocalDatabase.SchemaVersion"/>: every step whose
/// bound is above the file's version sets its defaults on the stored player documents, all in one transaction;
/// then the version is raised. A crash before the version is raised leaves the old version, and the steps run
/// again on the same documents with the same result.
/// </summary>
public static class SchemaMigration
{
    private const string Users = nameof(UserScheme);
    private const string PurchaseLogs = nameof(StorePurchaseLogScheme);

    /// <summary>Migrates when the stored version is lower; a fresh file simply gets the current version.</summary>
    public static void Run(LiteDatabase db, Func<DateTime> utcNow)
    {
        var old = db.UserVersion;
        if (old >= LocalDatabase.SchemaVersion) return;
        if (old == 0 && db.GetCollectionNames().All(n => db.GetCollection(n).Count() == 0))
        {
            db.UserVersion = LocalDatabase.SchemaVersion;
            return;
        }

        var emptied = new HashSet<string>();
        if (!db.BeginTrans()) throw new InvalidOperationException("The migration must not run inside another transaction.");
        try
        {
            Apply(db, old, utcNow, emptied);
            db.Commit();
        }
        catch
        {
            db.Rollback();
            throw;
        }
        // Dropping a collection is not allowed inside a transaction; these hold no documents by now.
        foreach (var name in emptied)
            if (db.CollectionExists(name) && db.GetCollection(name).Count() == 0) db.DropCollection(name);
        db.UserVersion = LocalDatabase.SchemaVersion;
        DatabaseLog.Info("LocalDatabase: migrated from schema version " + old + " to " + LocalDatabase.SchemaVersion);
    }

    /// <summary>The steps over raw documents; the names of removed (empty) record types go to <paramref name="emptied"/>.</summary>
    public static void Apply(LiteDatabase db, int oldVersion, Func<DateTime> utcNow, ISet<string> emptied)
    {
        var now = (int)Math.Floor((utcNow() - DateTime.UnixEpoch).TotalSeconds);
        var users = db.GetCollection(Users);
        var steps = new (int Below, Action<BsonDocument> Set)[]
        {
            (2, d => d["LastSaveTime"] = now),
            (3, d => Set(d, ("TeamJoinedDate", 0), ("TeamId", BsonValue.Null), ("TeamName", BsonValue.Null), ("TeamAvatar", 0),
                ("LastHeartRequestTime", 0), ("Score", 0), ("WeeklyHelps", 0))),
            (4, d => Set(d, ("IsOfflineCreatedUser", false))),
            (5, d => Set(d, ("BullseyeGroupId", BsonValue.Null), ("BullseyeStreak", 1), ("BullseyeJoinTime", 0), ("BullseyeScore", 0))),
            (6, d => Set(d, ("AccountDeletionRequestTime", 0))),
            (7, d => Set(d, ("DailyNextRewardNumber", 1), ("DailyRewardCollectTime", 0))),
            (8, d => Set(d, ("ReferenceUserId", BsonValue.Null), ("InvitedUsersCount", 0), ("FriendInviteRewardIndex", 0),
                ("EndlessSaleIndex", 0), ("CanJoinTeamEvent", true), ("TeamEventCollectedRewardIndexes", "[]"),
                ("BalloonEventCollectedRewardIndexes", "[]"), ("BalloonEventScore", 0), ("TeamEventScore", 0))),
            (9, d => Set(d, ("WalkOfFameIndex", 0), ("WalkOfFameCollectedRewardIndexes", "[]"), ("RaceEventGroupId", BsonValue.Null),
                ("RaceEventStage", 0), ("RewardedAdRevenue", 0.0), ("RewardedAdCount", 0), ("InterAdRevenue", 0.0),
                ("InterAdCount", 0), ("PushToken", BsonValue.Null), ("OneSignalId", BsonValue.Null))),
            (10, d => Set(d, ("StarChampionJoinTime", 0), ("StarChampionScore", 0), ("StarChampionGroupId", BsonValue.Null),
                ("DiscoGroupId", BsonValue.Null), ("DiscoStreak", 0), ("DiscoEndTime", 0))),
            (11, d => Set(d, ("VideoMeterIndex", 0), ("VideoMeterPeriod", 0), ("LuckySpinIndex", 0), ("LuckySpinPeriod", 0))),
            (12, d => Set(d, ("ClaimedPuzzleCalendarRewards", ""), ("PuzzleCalendarDay", 0L), ("PuzzleCalendarCurrentDayState", 3),
                ("PuzzleCalendarLevel", 1))),
        };

        foreach (var (below, set) in steps)
        {
            if (oldVersion >= below) continue;
            var docs = users.FindAll().ToList();
            if (docs.Count == 0)
            {
                emptied.Add(Users);
            }
            else
            {
                foreach (var doc in docs)
                {
                    set(doc);
                    users.Update(doc);
                }
            }
            if (below == 9) CopyUsdAmounts(db, emptied);
        }
    }

    // Purchase logs written before the dollar amount existed carry the amount they were paid in.
    private static void CopyUsdAmounts(LiteDatabase db, ISet<string> emptied)
    {
        var logs = db.GetCollection(PurchaseLogs);
        var docs = logs.FindAll().ToList();
        if (docs.Count == 0)
        {
            emptied.Add(PurchaseLogs);
            return;
        }
        foreach (var doc in docs)
        {
            doc["USDAmount"] = doc.TryGetValue("CurrencyAmount", out var amount) ? amount : BsonValue.Null;
            logs.Update(doc);
        }
    }

    private static void Set(BsonDocument doc, params (string Name, BsonValue Value)[] values)
    {
        foreach (var (name, value) in values) doc[name] = value;
    }
}
