using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>One build number and its forced-update flag.</summary>
public class Version
{
    public int VersionCode;
    public bool IsForceUpdate;
}
