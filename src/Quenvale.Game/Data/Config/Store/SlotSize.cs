using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>The size of a store slot.</summary>
public enum SlotSize { Small = 0, Medium = 1 }
