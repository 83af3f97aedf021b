using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Cloud.Network;

/// <summary>One document on the wire: its id, its data as the reader may see it (null: none) and its version (0: none).</summary>
public sealed record WireDocument(string Id, JObject? Data, long Version);
