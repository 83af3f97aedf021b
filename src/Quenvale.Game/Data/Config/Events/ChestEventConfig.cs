using Newtonsoft.Json;

namespace Quenvale.Game.Data.Config;

/// <summary>The shared chest section: three weighted reward pools.</summary>
public abstract partial class ChestEventConfig : BaseEventConfig
{
    public List<Reward>? reward1;
    public List<Reward>? reward2;
    public List<Reward>? reward3;
}
