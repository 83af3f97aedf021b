using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>A band of player levels (both ends inclusive) with its multiplier.</summary>
public class MultiplierRange : BaseEntity
{
    public int start;
    public int end;
    public decimal multiplier;

    public bool IsActive() => IsActive(ConfigBindings.PlayerLevel);
    public bool IsActive(int level) => start <= level && level <= end;
}
