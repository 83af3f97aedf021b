using Newtonsoft.Json.Linq;
using Quenvale.Game.Cloud.Store;

namespace Quenvale.Game.Cloud;

/// <summary>
/// The join and leave transactions of a team document: what one attempt writes, from the team as the server holds
/// it. The store's rules check the same limits again, so a client that skips these gains nothing.
/// </summary>
public static class TeamMembership
{
    /// <summary>Adds the player to the team's member list and raises memberCount by one, when the team takes it.</summary>
    public static TransactionPlan<TeamJoinResult> JoinPlan(DocumentSnapshot team, string playerId, int playerLevel)
    {
        if (team.Data is not { } doc) return TransactionPlan<TeamJoinResult>.NoWrite(TeamJoinResult.Missing);
        var members = OrderedMembers(doc);
        if (members.Contains(playerId)) return TransactionPlan<TeamJoinResult>.NoWrite(TeamJoinResult.AlreadyMember);
        if (doc["isDeleted"]?.Type == JTokenType.Boolean && (bool)doc["isDeleted"]!) return TransactionPlan<TeamJoinResult>.NoWrite(TeamJoinResult.Closed);
        if (members.Count >= TeamAccessRules.MaxMembers || Number(doc, "memberCount") >= TeamAccessRules.MaxMembers)
            return TransactionPlan<TeamJoinResult>.NoWrite(TeamJoinResult.Full);
        if (Number(doc, "requiredLevel") > playerLevel) return TransactionPlan<TeamJoinResult>.NoWrite(TeamJoinResult.LevelTooLow);
        members.Add(playerId);
        return TransactionPlan<TeamJoinResult>.Update(new[]
        {
            FieldUpdate.Set(TeamAccessRules.MemberIdsField, new JArray(members)),
            FieldUpdate.Increment("memberCount", 1),
        }, TeamJoinResult.Joined);
    }

    /// <summary>Takes the player off the team; a leaving admin hands the team to the next member, or closes it as the last.</summary>
    public static TransactionPlan<bool> LeavePlan(DocumentSnapshot team, string playerId)
    {
        if (team.Data is not { } doc) return TransactionPlan<bool>.NoWrite(false);
        var members = OrderedMembers(doc);
        if (!members.Remove(playerId)) return TransactionPlan<bool>.NoWrite(false);
        var updates = new List<FieldUpdate>
        {
            FieldUpdate.Set(TeamAccessRules.MemberIdsField, new JArray(members)),
            FieldUpdate.Increment("memberCount", -1),
        };
        if (doc["adminUserId"]?.Type == JTokenType.String && (string?)doc["adminUserId"] == playerId)
            updates.Add(members.Count == 0 ? FieldUpdate.Set("isDeleted", true) : FieldUpdate.Set("adminUserId", members[0]));
        return TransactionPlan<bool>.Update(updates, true);
    }

    /// <summary>The admin takes one other member off the list, memberCount following by one.</summary>
    public static TransactionPlan<bool> KickPlan(DocumentSnapshot team, string adminId, string memberId)
    {
        if (team.Data is not { } doc || memberId == adminId) return TransactionPlan<bool>.NoWrite(false);
        if (doc["adminUserId"]?.Type != JTokenType.String || (string?)doc["adminUserId"] != adminId) return TransactionPlan<bool>.NoWrite(false);
        var members = OrderedMembers(doc);
        if (!members.Remove(memberId)) return TransactionPlan<bool>.NoWrite(false);
        return TransactionPlan<bool>.Update(new[]
        {
            FieldUpdate.Set(TeamAccessRules.MemberIdsField, new JArray(members)),
            FieldUpdate.Increment("memberCount", -1),
        }, true);
    }

    /// <summary>
    /// One life for a help request: accepted only while the request is open, not the sender's own, not answered
    /// by the sender yet and below its five lives; the fifth closes it. The sender is credited only on true.
    /// </summary>
    public static TransactionPlan<bool> GiveLifePlan(DocumentSnapshot request, string senderId)
    {
        if (request.Data is not { } doc) return TransactionPlan<bool>.NoWrite(false);
        if (doc["messageType"]?.Type != JTokenType.Integer || (int)doc["messageType"]! != (int)Social.TeamMessageType.HELP) return TransactionPlan<bool>.NoWrite(false);
        if (doc["isDeleted"]?.Type == JTokenType.Boolean && (bool)doc["isDeleted"]!) return TransactionPlan<bool>.NoWrite(false);
        if ((string?)doc["userId"] == senderId) return TransactionPlan<bool>.NoWrite(false);
        var givers = doc["liveGiveUsers"] is JArray a ? a.Where(t => t.Type == JTokenType.String).Select(t => (string)t!).ToList() : new List<string>();
        if (givers.Contains(senderId) || givers.Count >= Social.TeamMessage.LivesPerRequest) return TransactionPlan<bool>.NoWrite(false);
        givers.Add(senderId);
        var updates = new List<FieldUpdate> { FieldUpdate.Set("liveGiveUsers", new JArray(givers)) };
        if (givers.Count >= Social.TeamMessage.LivesPerRequest) updates.Add(FieldUpdate.Set("isDeleted", true));
        return TransactionPlan<bool>.Update(updates, true);
    }

    // The list in its stored order (the admin alone for a team from before the list).
    private static List<string> OrderedMembers(JObject doc)
    {
        if (doc[TeamAccessRules.MemberIdsField] is JArray list)
            return list.Where(t => t.Type == JTokenType.String && !string.IsNullOrEmpty((string?)t)).Select(t => (string)t!).Distinct().ToList();
        return TeamAccessRules.MembersOf(doc).ToList();
    }

    private static long Number(JObject doc, string key) => doc[key]?.Type is JTokenType.Integer or JTokenType.Float ? doc[key]!.Value<long>() : 0;
}
