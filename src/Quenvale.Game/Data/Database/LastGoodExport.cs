using System.Security.Cryptography;
using System.Text;
using LiteDB;

namespace Quenvale.Game.Data.Database;

/// <summary>
/// The last good copy of the database, kept beside it as an export of its rows ("name.good") rather than a copy
/// of its pages, so damage to the file's pages cannot reach it. The rows are the library's JSON (types kept), with
/// the schema version; a plain database's export carries a SHA-256 of the text, an encrypted one is sealed with
/// AES-GCM under a key made from the database key, so the copy is no clearer than the file. Written through a
/// temporary file that is read back and compared before it replaces the old copy.
/// </summary>
public static class LastGoodExport
{
    private static readonly byte[] Magic = "QVX1"u8.ToArray();
    private const byte PlainMode = 0;
    private const byte SealedMode = 1;

    /// <summary>What an export holds: the schema version of its rows and the rows of each table.</summary>
    public sealed record Contents(int SchemaVersion, IReadOnlyDictionary<string, List<BsonDocument>> Tables)
    {
        public int PlayerCount => Tables.TryGetValue(DatabaseMapper.CollectionOf(typeof(UserScheme)), out var rows) ? rows.Count : 0;
    }

    /// <summary>The export kept beside the database file at <paramref name="path"/>.</summary>
    public static string PathOf(string path) => path + ".good";

    /// <summary>The key of a sealed export is refused, or its seal is broken: either the key or the copy is wrong.</summary>
    public sealed class SealException(string message) : Exception(message);

    /// <summary>Encodes, writes to a temporary file, reads it back, compares, then replaces <paramref name="file"/>.</summary>
    public static void Write(string file, Contents contents, string? password)
    {
        var bytes = Encode(contents, password);
        var temp = file + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(true);
        }
        var back = Decode(File.ReadAllBytes(temp), password);
        if (!SameRows(contents, back))
        {
            File.Delete(temp);
            throw new IOException("the export did not read back as written");
        }
        File.Move(temp, file, true);
    }

    /// <summary>Reads and checks an export; throws <see cref="SealException"/> for a broken seal or checksum, or for a wrong key.</summary>
    public static Contents Read(string file, string? password) => Decode(File.ReadAllBytes(file), password);

    private static byte[] Encode(Contents contents, string? password)
    {
        var tables = new BsonDocument();
        foreach (var (name, rows) in contents.Tables) tables[name] = new BsonArray(rows.Select(r => (BsonValue)r));
        var json = JsonSerializer.Serialize(new BsonDocument { ["schema"] = contents.SchemaVersion, ["tables"] = tables });
        var text = Encoding.UTF8.GetBytes(json);
        using var output = new MemoryStream();
        output.Write(Magic);
        if (password is null)
        {
            output.WriteByte(PlainMode);
            output.Write(SHA256.HashData(text));
            output.Write(text);
            return output.ToArray();
        }
        output.WriteByte(SealedMode);
        var nonce = RandomNumberGenerator.GetBytes(AesGcm.NonceByteSizes.MaxSize);
        var tag = new byte[AesGcm.TagByteSizes.MaxSize];
        var sealedText = new byte[text.Length];
        using (var aes = new AesGcm(KeyOf(password), tag.Length)) aes.Encrypt(nonce, text, sealedText, tag, Magic);
        output.Write(nonce);
        output.Write(tag);
        output.Write(sealedText);
        return output.ToArray();
    }

    private static Contents Decode(byte[] bytes, string? password)
    {
        if (bytes.Length < Magic.Length + 1 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic)) throw new SealException("not an export");
        var mode = bytes[Magic.Length];
        var body = bytes.AsSpan(Magic.Length + 1);
        byte[] text;
        if (mode == PlainMode)
        {
            if (body.Length < 32) throw new SealException("the export is cut short");
            text = body[32..].ToArray();
            if (!SHA256.HashData(text).AsSpan().SequenceEqual(body[..32])) throw new SealException("the export's checksum does not match");
        }
        else if (mode == SealedMode)
        {
            if (password is null) throw new SealException("the export is sealed and no key is set");
            var nonceSize = AesGcm.NonceByteSizes.MaxSize;
            var tagSize = AesGcm.TagByteSizes.MaxSize;
            if (body.Length < nonceSize + tagSize) throw new SealException("the export is cut short");
            text = new byte[body.Length - nonceSize - tagSize];
            try
            {
                using var aes = new AesGcm(KeyOf(password), tagSize);
                aes.Decrypt(body[..nonceSize], body[(nonceSize + tagSize)..], body.Slice(nonceSize, tagSize), text, Magic);
            }
            catch (AuthenticationTagMismatchException)
            {
                throw new SealException("the export's seal does not open with this key");
            }
        }
        else throw new SealException("unknown export mode " + mode);

        var root = JsonSerializer.Deserialize(Encoding.UTF8.GetString(text)).AsDocument;
        var tables = new Dictionary<string, List<BsonDocument>>(StringComparer.Ordinal);
        foreach (var (name, rows) in root["tables"].AsDocument) tables[name] = rows.AsArray.Select(r => r.AsDocument).ToList();
        return new Contents(root["schema"].AsInt32, tables);
    }

    private static bool SameRows(Contents a, Contents b) =>
        a.SchemaVersion == b.SchemaVersion && a.Tables.Count == b.Tables.Count
        && a.Tables.All(t => b.Tables.TryGetValue(t.Key, out var rows) && rows.Count == t.Value.Count
            && t.Value.Zip(rows).All(p => BsonSerializer.Serialize(p.First).AsSpan().SequenceEqual(BsonSerializer.Serialize(p.Second))));

    // A key of its own for the export, made from the database key (never the database key itself).
    private static byte[] KeyOf(string password) =>
        HKDF.DeriveKey(HashAlgorithmName.SHA256, Encoding.UTF8.GetBytes(password), 32, info: "quenvale last good export"u8.ToArray());
}
