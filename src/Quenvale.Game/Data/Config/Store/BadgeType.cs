using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>The badge look of a store slot or offer.</summary>
public enum BadgeType { None = 0, Purple = 1, Red = 2 }
