/*
 * Carries an offer showing between OfferActivity and its stored record: the constructor copies the
 * fields in and derives the key, and ToOfferActivity copies them back out without it.
 */
using System.Globalization;
using Quenvale.Game.Data.Config;

namespace Quenvale.Game.Data.Database;

/// <summary>One showing of an offer to the player; keyed by offer id and start time.</summary>
public class OfferActivityScheme
{
    public string? Id { get; set; }
    public string? OfferId { get; set; }
    public string? UserId { get; set; }
    public int StartTime { get; set; }
    public int EndTime { get; set; }

    public OfferActivityScheme() { }

    public OfferActivityScheme(OfferActivity activity)
    {
        ArgumentNullException.ThrowIfNull(activity);
        OfferId = activity.offerId;
        UserId = activity.userId;
        StartTime = activity.startTime;
        EndTime = activity.endTime;
        // Must follow the assignments above, since it reads them: offer "gold" starting at 1700
        // gets "gold_1700". UserId takes no part in the key.
        Id = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", OfferId, StartTime);
    }

    public OfferActivity ToOfferActivity() => new()
    {
        userId = UserId,
        offerId = OfferId,
        startTime = StartTime,
        endTime = EndTime,
    };
}
