using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>One showing of an offer to a player, from its start to its end.</summary>
public partial class OfferActivity : BaseEntity
{
    public string? userId;
    public string? offerId;
    public int startTime;
    public int endTime;

    [JsonIgnore] private bool mIsActive;

    public bool IsActive()
    {
        var now = ConfigBindings.Now();
        return startTime <= now && now < endTime;
    }

    public int GetEndRemainingTime() => Math.Max(0, endTime - ConfigBindings.Now());

    /// <summary>Whether the running state changed since the last call.</summary>
    public bool IsActivityChanged()
    {
        var active = IsActive();
        var changed = active != mIsActive;
        mIsActive = active;
        return changed;
    }
}
