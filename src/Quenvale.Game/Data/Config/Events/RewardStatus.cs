using Newtonsoft.Json;

namespace Quenvale.Game.Data.Config;

/// <summary>The state of a daily reward day.</summary>
public enum RewardStatus { Claimed = 0, Available = 1, Locked = 2 }
