using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>The names given to computer-played rivals.</summary>
public class NickNameConfig : BaseEntity
{
    public string[]? nicknames;
}
