using Newtonsoft.Json;

namespace Quenvale.Game.Data.Config;

/// <summary>When a tile-match blocker kind is in play, by level ranges; type is the blocker's effect number.</summary>
public partial class BlockerActivityConfig : BaseEntity
{
    public int type;
    public BlockerLevelRange[]? ranges;
    public bool active;
}
