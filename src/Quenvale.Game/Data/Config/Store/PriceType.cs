using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>How a store item is paid for.</summary>
public enum PriceType { Hard = 0, Free = 1, Ads = 2 }
