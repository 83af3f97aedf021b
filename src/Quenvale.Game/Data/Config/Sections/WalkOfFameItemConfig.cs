using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>A walk-of-fame store item with its step index.</summary>
public class WalkOfFameItemConfig : StoreItemConfig
{
    public int index;
}
