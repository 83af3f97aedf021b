using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>Where an offer is shown.</summary>
public enum OfferShowingType { Everywhere = 0, Store = 1, MainMenu = 2 }
