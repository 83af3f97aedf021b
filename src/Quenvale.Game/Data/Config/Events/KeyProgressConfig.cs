using Newtonsoft.Json;

namespace Quenvale.Game.Data.Config;

/// <summary>The key challenge: a ladder of rungs, each needing keys.</summary>
public partial class KeyProgressConfig : BaseEventConfig
{
    public List<KeyProgressLevel>? levels;

    public KeyProgressLevel? GetLevel(int level) => levels?.FirstOrDefault(l => l != null && l.level == level);
}
