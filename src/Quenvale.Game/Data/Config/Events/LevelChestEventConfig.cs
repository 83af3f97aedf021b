using Newtonsoft.Json;

namespace Quenvale.Game.Data.Config;

/// <summary>The chest opened every ten levels.</summary>
public partial class LevelChestEventConfig : ChestEventConfig
{
}
