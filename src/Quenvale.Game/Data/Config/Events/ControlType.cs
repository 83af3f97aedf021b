using Newtonsoft.Json;

namespace Quenvale.Game.Data.Config;

/// <summary>How an event's window is set.</summary>
public enum ControlType { Custom = 0, Period = 1, Static = 2 }
