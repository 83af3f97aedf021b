using Newtonsoft.Json.Linq;
using Quenvale.Game.Cloud.Store;

namespace Quenvale.Game.Cloud.Network;

/// <summary>
/// One write on the wire. <see cref="WriteId"/> makes it idempotent (sent again, it is applied once);
/// <see cref="ExpectedVersion"/> makes it a transaction's commit, refused as Aborted when the document moved on.
/// </summary>
public sealed record WireWrite(RemoteWriteKind Kind, string Collection, string Id, JObject? Data, List<FieldUpdate>? Updates,
    string? WriteId, long? ExpectedVersion);
