using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Cloud.Store;

/// <summary>
/// Fields that identify a device or an account are never handed to another player's client, and never serve
/// another player's query: a query runs on the documents as the viewer sees them, and may use a hidden field
/// only in an equality (the restore by device id), which then finds only the documents the viewer may read
/// whole: those of the players whose credentials its device holds.
/// </summary>
public static class CloudPrivacy
{
    public static readonly IReadOnlyList<string> IdentifyingFields = new[] { "deviceId", "facebookId", "appleId", "pushToken", "oneSignalId" };

    /// <summary>Whether a field (or a path inside it) of the collection is hidden from other players.</summary>
    public static bool IsHidden(string baseCollection, string fieldPath) =>
        baseCollection == "Users" && IdentifyingFields.Any(f => fieldPath == f || fieldPath.StartsWith(f + ".", StringComparison.Ordinal));

    /// <summary>Whether the query filters or orders on a hidden field.</summary>
    public static bool UsesHiddenFields(string baseCollection, CloudQuery query) =>
        query.Filters.Any(f => IsHidden(baseCollection, f.Field)) || query.Orders.Any(o => IsHidden(baseCollection, o.Field));

    /// <summary>Why a client may not run the query (a range, list or order on a hidden field), or null.</summary>
    public static string? QueryRefusal(string baseCollection, CloudQuery query)
    {
        foreach (var f in query.Filters)
            if (f.Op != FilterOp.EqualTo && IsHidden(baseCollection, f.Field))
                return "queries may filter only on fields the viewer may read (" + f.Field + " " + f.Op + ")";
        foreach (var o in query.Orders)
            if (IsHidden(baseCollection, o.Field))
                return "queries may order only on fields the viewer may read (" + o.Field + ")";
        return null;
    }

    /// <summary>The copy a viewer may see of a document (changed in place and returned).</summary>
    public static JObject ForViewer(string baseCollection, JObject data, bool maySeeWhole)
    {
        if (baseCollection != "Users" || maySeeWhole) return data;
        foreach (var field in IdentifyingFields) data.Remove(field);
        return data;
    }
}
