using Newtonsoft.Json;

namespace Quenvale.Game.Data.Config;

/// <summary>A band of levels (both ends inclusive).</summary>
public partial class BlockerLevelRange : BaseEntity
{
    public int startLevel;
    public int endLevel;

    public bool IsInRange(int level) => startLevel <= level && level <= endLevel;
}
