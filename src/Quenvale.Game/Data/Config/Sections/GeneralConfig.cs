using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>General switches and durations, assembled from scalar remote values.</summary>
public class GeneralConfig : BaseEntity
{
    public bool leaderboardRealTimeUpdate;
    public bool isTipActive;
    public float tipStartDuration;
    public float tipCycleDuration;
    public int LeaderboardRealTimeUpdateDuration;
    public int extraTimeDuration;
    public int rejoiningDurationOfKickedUser;
}
