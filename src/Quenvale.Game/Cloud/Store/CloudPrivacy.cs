using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Cloud.Store;

/// <summary>
/// Fields that identify a device or an account are never handed to another player's client. A client that found
/// the document through an equality filter on one of these fields proved it holds that identity (restoring by
/// device id, signing in with a social account) and receives the document whole.
/// </summary>
public static class CloudPrivacy
{
    public static readonly IReadOnlyList<string> IdentifyingFields = new[] { "deviceId", "facebookId", "appleId", "pushToken", "oneSignalId" };

    /// <summary>The copy a viewer may see of a document.</summary>
    public static JObject ForViewer(string baseCollection, string documentId, JObject data, string? viewer, CloudQuery? foundBy)
    {
        if (baseCollection != "Users" || documentId == viewer) return data;
        if (foundBy is not null && foundBy.Filters.Any(f => f.Op == FilterOp.EqualTo && IdentifyingFields.Contains(f.Field)
                && f.Value.Type == JTokenType.String && !string.IsNullOrEmpty((string?)f.Value)))
            return data;
        foreach (var field in IdentifyingFields) data.Remove(field);
        return data;
    }
}
