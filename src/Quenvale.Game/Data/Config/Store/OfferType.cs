using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>The kinds of timed offers.</summary>
public enum OfferType { None = 0, StoreBundle = 1, EndlessSale = 2, Single = 3, ChooseOne = 4, SingleOneTime = 5, WalkOfFame = 6 }
