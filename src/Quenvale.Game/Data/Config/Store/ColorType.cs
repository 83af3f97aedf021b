using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>The colour names of store slots and offer backgrounds.</summary>
public enum ColorType { Yellow = 0, Purple = 1, Blue = 2, Green = 3, Red = 4, Black = 5 }
