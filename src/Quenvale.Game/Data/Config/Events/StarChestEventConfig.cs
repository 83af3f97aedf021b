using Newtonsoft.Json;

namespace Quenvale.Game.Data.Config;

/// <summary>The chest opened at twenty stars.</summary>
public partial class StarChestEventConfig : ChestEventConfig
{
}
