using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>The build numbers of one platform and whether each must update.</summary>
public class VersionConfig
{
    public DeviceType DeviceType;
    public List<Version>? Versions;
}
