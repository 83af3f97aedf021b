using LiteDB;

namespace Quenvale.Game.Data.Database;

/// <summary>
/// How the record types become documents. Every key is mapped here by hand: the library would otherwise take
/// any property named Id as the key, which would merge rows of the keyless boards.
/// </summary>
public static class DatabaseMapper
{
    /// <summary>The record types of the schema, each stored in a collection named after it.</summary>
    public static readonly IReadOnlyList<Type> RecordTypes = new[]
    {
        typeof(UserScheme),
        typeof(ConfigStorageScheme),
        typeof(StorePurchaseLogScheme),
        typeof(OfferActivityScheme),
        typeof(FriendScheme),
        typeof(LeaderboardUserScheme),
        typeof(LeaderboardTeamScheme),
        typeof(LeaderboardMastersScheme),
        typeof(LiveBankScheme),
        typeof(RaceStreakSchema),
        typeof(BullseyeLogScheme),
        typeof(DiscoScoreSchema),
    };

    public static string CollectionOf(Type type) => type.Name;

    public static BsonMapper Create()
    {
        var mapper = new BsonMapper
        {
            EnumAsInteger = true,
            SerializeNullValues = false,
            TrimWhitespace = false,
            EmptyStringToNull = false,
        };
        // No convention keys: a member becomes "_id" only through the explicit mappings below. Keyless records
        // get a generated document id that no property reads.
        mapper.ResolveMember = (_, member, memberMapper) =>
        {
            if (memberMapper.FieldName == "_id") memberMapper.FieldName = member.Name;
        };
        mapper.Entity<UserScheme>().Id(x => x.Id, autoId: false);
        mapper.Entity<ConfigStorageScheme>().Id(x => x.Version, autoId: false);
        mapper.Entity<StorePurchaseLogScheme>().Id(x => x.LocalId, autoId: false);
        mapper.Entity<OfferActivityScheme>().Id(x => x.Id, autoId: false);
        mapper.Entity<FriendScheme>().Id(x => x.Id, autoId: false);
        mapper.Entity<BullseyeLogScheme>().Id(x => x.Time, autoId: false);
        return mapper;
    }
}
