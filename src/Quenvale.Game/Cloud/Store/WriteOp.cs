using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Cloud.Store;

/// <summary>
/// One write waiting to be applied: its kind, its document, its data and field operations. A queued write has a
/// <paramref name="WriteId"/> of its own, which the server remembers, so a write sent again (after a restart that came
/// before the client noted it as sent) is applied once.
/// </summary>
internal sealed record WriteOp(WriteKind Kind, string Collection, string Id, JObject? Data, IReadOnlyList<FieldUpdate>? Updates, string? WriteId = null)
{
    /// <summary>The document after this write, computed from <paramref name="before"/> (for the client's cache).</summary>
    public JObject? ApplyTo(JObject? before)
    {
        JObject after;
        switch (Kind)
        {
            case WriteKind.Set:
            case WriteKind.Create:
                after = (JObject)Data!.DeepClone();
                break;
            case WriteKind.Merge:
                after = before is null ? new JObject() : (JObject)before.DeepClone();
                if (Data is not null) DocumentJson.Merge(after, Data);
                break;
            default:
                if (before is null) return null;
                after = (JObject)before.DeepClone();
                break;
        }
        if (Updates is not null)
            foreach (var u in Updates) DocumentJson.Apply(after, u);
        return after;
    }
}
