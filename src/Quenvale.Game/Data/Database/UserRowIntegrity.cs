using System.Reflection;
using System.Security.Cryptography;
using LiteDB;

namespace Quenvale.Game.Data.Database;

/// <summary>
/// Tells a player row that reads back whole from one that does not. Every row this build writes carries a checksum
/// of its other fields; a row of an older build (no checksum) must at least hold every column that cannot be null,
/// with its type; no row may hold a field that is not a column. A damaged page can read back as an empty or
/// shortened document without the library noticing.
/// </summary>
public static class UserRowIntegrity
{
    public const string ChecksumField = "Checksum";

    // Columns that a whole row always holds (value types and the two child lists); texts may be absent when null.
    private static readonly (string Name, BsonType Type)[] RequiredColumns = typeof(UserScheme)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.Name != nameof(UserScheme.Id) && p.PropertyType != typeof(string))
        .Select(p => (p.Name, TypeOf(p.PropertyType)))
        .ToArray();

    // What a row of any schema version holds.
    private static readonly string[] CoreColumns = { "Level" };

    private static readonly HashSet<string> KnownFields = new(typeof(UserScheme)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance).Select(p => p.Name)
        .Where(n => n != nameof(UserScheme.Id)).Append("_id").Append(ChecksumField), StringComparer.Ordinal);

    private static BsonType TypeOf(Type type) =>
        type == typeof(int) ? BsonType.Int32
        : type == typeof(long) ? BsonType.Int64
        : type == typeof(double) ? BsonType.Double
        : type == typeof(bool) ? BsonType.Boolean
        : BsonType.Array;

    /// <summary>Adds the checksum of the row's fields.</summary>
    public static void Seal(BsonDocument row) => row[ChecksumField] = Compute(row);

    /// <summary>Null when the row is whole; otherwise what is wrong with it.</summary>
    public static string? Problem(BsonDocument row)
    {
        if (!row.TryGetValue("_id", out var id) || !id.IsString || string.IsNullOrEmpty(id.AsString)) return "it has no player id";
        if (row.Keys.FirstOrDefault(k => !KnownFields.Contains(k)) is { } stranger) return "it holds an unknown field " + stranger;
        if (!row.TryGetValue(ChecksumField, out var sum))
        {
            // A row of an older build: the columns every version had must be there.
            foreach (var name in CoreColumns)
                if (!row.TryGetValue(name, out var value) || !value.IsInt32) return "column " + name + " is missing or not a number";
            return null;
        }
        foreach (var (name, type) in RequiredColumns)
        {
            if (!row.TryGetValue(name, out var value)) return "column " + name + " is missing";
            if (value.Type != type) return "column " + name + " is " + value.Type + ", not " + type;
        }
        return !sum.IsInt64 || sum.AsInt64 != Compute(row) ? "its checksum does not match" : null;
    }

    /// <summary>Throws <see cref="DatabaseDamagedException"/> unless the row is whole.</summary>
    public static void Verify(BsonDocument row)
    {
        if (Problem(row) is { } problem) throw new DatabaseDamagedException("The player's row does not read back whole: " + problem);
    }

    // The fields in name order (the stored order is the library's business), the checksum itself left out.
    private static long Compute(BsonDocument row)
    {
        var canonical = new BsonDocument();
        foreach (var name in row.Keys.Where(k => k != ChecksumField).OrderBy(k => k, StringComparer.Ordinal))
            canonical[name] = row[name];
        var hash = SHA256.HashData(BsonSerializer.Serialize(canonical));
        return BitConverter.ToInt64(hash, 0);
    }
}
