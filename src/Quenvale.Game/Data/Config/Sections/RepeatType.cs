using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>How a feature's window repeats.</summary>
public enum RepeatType
{
    None = 0,
    Daily = 1,
    Weekly = 2,
}
