/*
 * Copies a Feedback value by value into properties named like the document's keys; nothing is
 * converted or checked, so nulls pass through.
 */
namespace Quenvale.Game.Cloud;

/// <summary>The cloud form of <see cref="Feedback"/>: the six keys of a "Feedbacks" document.</summary>
public sealed class FeedbackFirestoreData
{
    public string? UserId { get; set; }
    public string? DeviceType { get; set; }
    public string? Version { get; set; }
    public string? Message { get; set; }
    public string? Country { get; set; }
    public int Date { get; set; }

    /// <summary>
    /// Leaves the strings null and Date 0, which lets a serializer build the object first and fill
    /// it afterwards.
    /// </summary>
    public FeedbackFirestoreData() { }

    public FeedbackFirestoreData(Feedback feedback)
    {
        UserId = feedback.userId;
        DeviceType = feedback.deviceType;
        Version = feedback.version;
        Message = feedback.message;
        Country = feedback.country;
        Date = feedback.date;
    }
}
