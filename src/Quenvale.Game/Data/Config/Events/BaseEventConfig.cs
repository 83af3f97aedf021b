using Newtonsoft.Json;
using Quenvale.Game.Foundation.Dates;

namespace Quenvale.Game.Data.Config;

/// <summary>
/// The common schedule of every live-event section: switch, opening level, information period and window.
/// The window and its checks are computed by the live-event code from these fields.
/// </summary>
public abstract partial class BaseEventConfig : BaseEntity
{
    public int minLevel = 30;
    public int unlockedLevel = 30;
    public bool isActive;
    public int showInfoPeriod;
    public ControlType controlType = ControlType.Custom;
    public RepeatType repeatType = RepeatType.None;
    public int pStartTime;
    public int pDuration;
    public List<Day>? pStartDays;
    public int startTime;
    public int endTime;

    /// <summary>The cached window, never read from the configuration.</summary>
    [JsonIgnore] public int mEventEndTime;
    [JsonIgnore] public int mEventStartTime;

    /// <summary>The player's level is at least <see cref="minLevel"/>.</summary>
    public bool IsAvailable() => ConfigBindings.PlayerLevel >= minLevel;
}
