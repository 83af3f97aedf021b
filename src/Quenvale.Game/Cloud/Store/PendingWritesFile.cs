/*
 * Stores a list of write operations as JSON and rebuilds it, holding no state between calls. Save
 * turns each write into an object through WriteOpJson, and Load passes each object to ReadOp, so a
 * field added to one must be added to the other. ReadOp rejects bad content by throwing, and Load
 * turns that into an empty list. I/O and access failures are logged rather than thrown, in both
 * directions.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quenvale.Engine;

namespace Quenvale.Game.Cloud.Store;

/// <summary>
/// A client's queue of writes not yet sent, as a small JSON file: each write with the player who made it. The file
/// is replaced whole (written beside, then moved over), so a crash leaves the old queue or the new one, never half.
/// A file that cannot be read is kept aside and the queue starts empty.
/// </summary>
internal static class PendingWritesFile
{
    private const int FormatVersion = 1;

    public static List<(WriteOp Op, string? Writer)> Load(string path, string owner)
    {
        if (!File.Exists(path)) return new();
        try
        {
            var root = JObject.Parse(File.ReadAllText(path));
            // A missing version reads as null, which also differs from the expected number and is
            // rejected.
            if ((int?)root["version"] != FormatVersion) throw new InvalidDataException("unknown version " + root["version"]);
            var writes = root["writes"] as JArray ?? throw new InvalidDataException("no writes");
            // ToList runs ReadOp on every write inside the try; a lazy sequence would throw later,
            // in the caller. One bad write therefore rejects the whole queue.
            return writes.Select(w => (ReadOp((JObject)w), (string?)w["writer"])).ToList();
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidCastException or ArgumentException
                                       or FormatException or NullReferenceException or OverflowException)
        {
            var aside = path + ".corrupt-" + DateTime.UtcNow.Ticks;
            Log.Error(owner + ": the queued writes file is unreadable (" + e.GetType().Name + ": " + e.Message + "); moved to "
                + Path.GetFileName(aside) + ", no queued write is sent");
            try { File.Move(path, aside); }
            catch (Exception me) when (me is IOException or UnauthorizedAccessException) { Log.Error(owner + ": could not move it aside: " + me.Message); }
            return new();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed read says nothing about the content, so here the file is not moved aside.
            Log.Error(owner + ": the queued writes file cannot be read (" + e.Message + "); no queued write is sent this run");
            return new();
        }
    }

    public static void Save(string path, IReadOnlyList<(WriteOp Op, string? Writer)> writes, string owner)
    {
        try
        {
            if (writes.Count == 0)
            {
                // An empty queue is stored as no file at all, which Load reads back as an empty
                // list.
                if (File.Exists(path)) File.Delete(path);
                return;
            }
            var root = new JObject
            {
                ["version"] = FormatVersion,
                ["writes"] = new JArray(writes.Select(w => WriteOpJson(w.Op, w.Writer))),
            };
            // The path must include a directory: a bare file name gives an empty string here, and
            // CreateDirectory throws an ArgumentException for that, which the catch below does not
            // cover.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            File.WriteAllText(temp, root.ToString(Formatting.None));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The queue stays in memory for this run; the failure is loud so it is noticed.
            Log.Error(owner + ": could not keep the queued writes on disk: " + e.Message);
        }
    }

    /// <summary>
    /// Enums are stored by name, so renaming a member makes queued writes unreadable. Tokens are
    /// cloned so the new tree does not become the parent of those the queue still holds.
    /// </summary>
    private static JObject WriteOpJson(WriteOp op, string? writer) => new()
    {
        ["writer"] = writer,
        ["writeId"] = op.WriteId,
        ["kind"] = op.Kind.ToString(),
        ["collection"] = op.Collection,
        ["id"] = op.Id,
        ["data"] = op.Data?.DeepClone(),
        ["updates"] = op.Updates is null
            ? null
            : new JArray(op.Updates.Select(u => new JObject { ["path"] = u.Path, ["op"] = u.Op.ToString(), ["value"] = u.Value.DeepClone() })),
    };

    private static WriteOp ReadOp(JObject w)
    {
        var kind = Enum.Parse<WriteKind>((string)w["kind"]!);
        // Enum.Parse also accepts numeric text, so "99" would parse even with no such member.
        if (!Enum.IsDefined(kind)) throw new InvalidDataException("unknown write kind " + kind);
        var collection = (string?)w["collection"];
        var id = (string?)w["id"];
        if (string.IsNullOrEmpty(collection) || string.IsNullOrEmpty(id)) throw new InvalidDataException("a write without its document");
        // A write saved without data holds a JSON null here, which becomes null again.
        var data = w["data"] is JObject d ? d : null;
        if (data is null && kind is WriteKind.Set or WriteKind.Create) throw new InvalidDataException("a " + kind + " without data");
        // Absent updates stay null, distinct from an empty array; an update lacking its value gets
        // a JSON null.
        var updates = w["updates"] is JArray a
            ? a.Select(u => new FieldUpdate((string)u["path"]!, Defined(Enum.Parse<FieldOp>((string)u["op"]!)), u["value"] ?? JValue.CreateNull())).ToArray()
            : null;
        return new WriteOp(kind, collection, id, data, updates, (string?)w["writeId"]);
    }

    private static FieldOp Defined(FieldOp op) => Enum.IsDefined(op) ? op : throw new InvalidDataException("unknown field operation " + op);
}
