using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>The names given to computer-played rivals.</summary>
public class NickNameConfig : BaseEntity
{
    public string[]? nicknames;

    /// <summary>The names of the teams the cloud fills in for others to find.</summary>
    public string[]? teamNames;

    /// <summary>What the members of those teams say in their chats.</summary>
    public string[]? chatLines;
}
