using Newtonsoft.Json;

namespace Quenvale.Game.Data.Config;

/// <summary>One rung of the key ladder.</summary>
public partial class KeyProgressLevel
{
    public int level;
    public int goalSize;
    public List<Reward>? reward;

    public Reward? GetReward() => reward?.FirstOrDefault();
}
