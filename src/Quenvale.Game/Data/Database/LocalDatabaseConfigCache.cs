using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Data.Database;

/// <summary>
/// The configuration's cached copy kept in the local database (the single configuration row). Put it in
/// <c>Config.Cache</c> at start-up. Reading blocks its caller; a missing or unreadable copy reads as null.
/// </summary>
public sealed class LocalDatabaseConfigCache : IConfigCache
{
    public string? Read() => GameUtils.ReadCachedConfigJson();

    public void Write(string configJson) => GameUtils.CacheConfigJson(configJson);
}
