using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Cloud.Store;

/// <summary>
/// Who may read what, checked by the cloud server on every read, query and listener snapshot (a query answers only
/// the documents the reader may read; a read of another one is refused). Hidden player fields are
/// <see cref="CloudPrivacy"/>'s; these are whole documents.
///
/// | collection                | who may read                                              |
/// |---------------------------|-----------------------------------------------------------|
/// | IapHistory                | its UserId                                                |
/// | OfferActivities           | its userId                                                |
/// | Feedbacks                 | no client                                                 |
/// | TeamChat                  | members and the admin of its teamId                       |
/// | LiveBank                  | its userId, and the members of a team that holds both     |
/// | anything else             | any signed-in client                                      |
/// </summary>
public static class CloudReadRules
{
    /// <summary>
    /// Why <paramref name="me"/> (null: bound to no player) may not read <paramref name="data"/>, or null when it may.
    /// <paramref name="lookup"/> reads another document by base collection name and id, as the server holds it.
    /// </summary>
    public static string? Refusal(string baseCollection, string? me, JObject data, Func<string, string, JObject?> lookup)
    {
        switch (baseCollection)
        {
            case "Feedbacks":
                return "feedback is read by no client";
            case "IapHistory":
                return Text(data, "UserId") is { Length: > 0 } buyer && buyer == me ? null : "purchase records are read by their owner only";
            case "OfferActivities":
                return Text(data, "userId") is { Length: > 0 } owner && owner == me ? null : "offer activities are read by their owner only";
            case "TeamChat":
            {
                var team = Text(data, "teamId") is { Length: > 0 } t ? lookup("Team", t) : null;
                return me is not null && team is not null && (TeamAccessRules.IsMember(team, me) || Text(team, "adminUserId") == me)
                    ? null : "team chat is read by the team's members only";
            }
            case "LiveBank":
            {
                var receiver = Text(data, "userId");
                if (me is not null && receiver == me) return null;
                var myTeamId = me is null ? null : Text(lookup("Users", me), "teamId");
                var team = string.IsNullOrEmpty(myTeamId) ? null : lookup("Team", myTeamId);
                return receiver is not null && team is not null && TeamAccessRules.IsMember(team, me!) && TeamAccessRules.IsMember(team, receiver)
                    ? null : "banked lives are read by their owner and team-mates only";
            }
            default:
                return null;
        }
    }

    private static string? Text(JObject? doc, string key) => doc?[key]?.Type == JTokenType.String ? (string?)doc[key] : null;
}
