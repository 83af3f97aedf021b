/*
 * Tests the names, sizes and counts in a write or query against fixed bounds and the limits in the
 * server options. Each check returns the text of a problem, or null when it finds none.
 * WriteProblem and QueryProblem chain the smaller checks and stop at the first problem, so a
 * caller gets one message at a time.
 */
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quenvale.Game.Cloud.Network;
using Quenvale.Game.Cloud.Store;

namespace Quenvale.CloudServer;

/// <summary>What a request must be before the store sees it: names of the right form, documents and queries within limits.</summary>
public sealed class RequestChecks(CloudServerOptions options)
{
    /// <summary>
    /// The empty test must come first, since the first character is indexed after it.
    /// </summary>
    public static string? CollectionProblem(string? collection) =>
        string.IsNullOrEmpty(collection) || collection.Length > 64 || !char.IsAsciiLetter(collection[0])
        || !collection.All(c => char.IsAsciiLetterOrDigit(c) || c == '_')
            ? "a collection name is 1-64 letters, digits or underscores, starting with a letter" : null;

    public static string? IdProblem(string? id) =>
        string.IsNullOrEmpty(id) || id.Length > 256 || id is "." or ".." || id.Any(c => c == '/' || char.IsControl(c))
            ? "a document id is 1-256 characters without '/' or control characters" : null;

    /// <summary>
    /// Measures the compact JSON in UTF-8 bytes, not characters, so "é" counts as two; null data
    /// passes.
    /// </summary>
    public string? DocumentProblem(JObject? data) =>
        data is not null && Encoding.UTF8.GetByteCount(data.ToString(Formatting.None)) > options.MaxDocumentBytes
            ? "a document holds at most " + options.MaxDocumentBytes + " bytes" : null;

    public string? WriteProblem(WireWrite w)
    {
        if ((CollectionProblem(w.Collection) ?? IdProblem(w.Id)) is { } p) return p;
        if (!Enum.IsDefined(w.Kind)) return "unknown write kind";
        // Both kinds are tested together with the missing data; an empty object is enough to pass.
        if (w.Kind is RemoteWriteKind.Set or RemoteWriteKind.Create && w.Data is null) return "this write needs its data";
        if (w.Kind == RemoteWriteKind.Update && w.Updates is not { Count: > 0 }) return "an update needs field writes";
        if (w.WriteId is { Length: > 64 }) return "a write id is at most 64 characters";
        if (w.ExpectedVersion is < 0) return "a version is never negative";
        // A missing list counts as empty here; only an update has already been required to bring
        // one.
        foreach (var u in w.Updates ?? new())
            if (u is null || string.IsNullOrEmpty(u.Path) || u.Path.Length > 300 || !Enum.IsDefined(u.Op) || u.Value is null)
                return "a field write needs a path (at most 300 characters), a known operation and a value";
        return DocumentProblem(w.Data);
    }

    public string? QueryProblem(WireQuery q)
    {
        if (CollectionProblem(q.Collection) is { } p) return p;
        if ((q.Filters?.Count ?? 0) > options.MaxQueryFilters) return "a query has at most " + options.MaxQueryFilters + " filters";
        if ((q.Orders?.Count ?? 0) > 4) return "a query has at most 4 orders";
        // A null limit fails both comparisons and so passes, as does 0.
        if (q.Limit is < 0 || q.Limit > options.MaxQueryLimit) return "a query's limit is 0-" + options.MaxQueryLimit;
        if (q.Filters?.Any(f => f?.Op == FilterOp.In && f.Value is JArray a && a.Count > options.MaxInValues) == true)
            return "an 'in' filter has at most " + options.MaxInValues + " values";
        return null;
    }
}
