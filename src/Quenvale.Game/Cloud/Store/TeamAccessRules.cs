using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Cloud.Store;

/// <summary>
/// The rules of a team document. Membership is the team's own "memberIds" list, changed only one player at a
/// time: a player joins by adding itself (the join transaction, while the team is open, below its limit and at the
/// player's level), a member leaves by removing itself, the admin kicks by removing one other member; "memberCount"
/// follows each of these by exactly one and never moves otherwise. What a player's own document says about its
/// team grants nothing. Members may raise the team's counters; only the admin changes the team's settings or hands
/// the admin role to another member. A team made before the list existed has its admin as its only member.
/// </summary>
public static class TeamAccessRules
{
    public const int MaxMembers = 50;
    public const string MemberIdsField = "memberIds";

    private static readonly HashSet<string> MemberCounters = new(StringComparer.Ordinal) { "score", "weeklyHelps", "eventScore" };

    private static readonly HashSet<string> AdminFields = new(StringComparer.Ordinal)
    {
        "name", "nameLowerCase", "desc", "avatar", "country", "requiredLevel", "isDeleted", "eventHistory", "adminUserId",
    };

    /// <summary>The members a team document names (its admin alone when it names none).</summary>
    public static HashSet<string> MembersOf(JObject? team)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        if (team?[MemberIdsField] is JArray list)
        {
            foreach (var t in list)
                if (t.Type == JTokenType.String && !string.IsNullOrEmpty((string?)t)) ids.Add((string)t!);
        }
        else if (team?["adminUserId"] is { Type: JTokenType.String } admin && !string.IsNullOrEmpty((string?)admin))
        {
            ids.Add((string)admin!);
        }
        return ids;
    }

    public static bool IsMember(JObject? team, string playerId) => team is not null && MembersOf(team).Contains(playerId);

    public static RuleDecision Check(WriteContext w, string me) => w.IsCreate ? CheckNew(w, me) : CheckChange(w, me);

    private static RuleDecision CheckNew(WriteContext w, string me)
    {
        var after = w.After;
        if (w.Text(after, "adminUserId") != me) return RuleDecision.Deny("a new team's admin must be its creator");
        if (w.Text(after, "id") is { } id && id != w.DocumentId) return RuleDecision.Deny("a team's id is its document id");
        if (after[MemberIdsField] is not JArray { Count: 1 } list || (string?)list[0] != me || w.Number(after, "memberCount") != 1)
            return RuleDecision.Deny("a new team has its creator as its one member");
        if (after["isDeleted"]?.Type == JTokenType.Boolean && (bool)after["isDeleted"]!) return RuleDecision.Deny("a new team is not deleted");
        return RuleDecision.Allow("new team");
    }

    private static RuleDecision CheckChange(WriteContext w, string me)
    {
        var before = w.Before!;
        var after = w.After;
        var changed = w.ChangedKeys;
        var membersBefore = MembersOf(before);
        var membersAfter = MembersOf(after);
        var isAdmin = w.Text(before, "adminUserId") == me;
        var isMember = membersBefore.Contains(me);
        var rest = changed.Where(k => k != MemberIdsField && k != "memberCount").ToList();

        if (changed.Contains(MemberIdsField) || changed.Contains("memberCount"))
        {
            var joined = membersAfter.Except(membersBefore).ToList();
            var left = membersBefore.Except(membersAfter).ToList();
            var step = w.Number(after, "memberCount") - w.Number(before, "memberCount");
            if (joined.Count == 1 && joined[0] == me && left.Count == 0 && step == 1 && !isMember)
            {
                if (rest.Count > 0) return RuleDecision.Deny("joining changes nothing else of the team");
                return CheckJoin(w, me, before, membersBefore);
            }
            if (left.Count == 1 && joined.Count == 0 && step == -1)
            {
                if (left[0] == me && isMember)
                    return isAdmin ? CheckAdminLeaves(w, rest, membersAfter) : rest.Count == 0 ? RuleDecision.Allow("member left") : RuleDecision.Deny("leaving changes nothing else of the team");
                if (left[0] != me && isAdmin)
                {
                    if (rest.Count > 0) return RuleDecision.Deny("a kick changes nothing else of the team");
                    return RuleDecision.Allow("admin kicked " + left[0]);
                }
            }
            return RuleDecision.Deny("members join and leave one at a time through the team, and memberCount follows them by one");
        }

        if (!isMember && !isAdmin) return RuleDecision.Deny("not a member of the team");
        foreach (var key in rest)
        {
            if (MemberCounters.Contains(key))
            {
                if (IsNumber(after[key]) && w.Number(after, key) >= w.Number(before, key)) continue;
                return RuleDecision.Deny(key + " only grows");
            }
            if (!AdminFields.Contains(key)) return RuleDecision.Deny(key + " is not a field of the team a member may change");
            if (!isAdmin && !IsRepair(w, key, membersBefore)) return RuleDecision.Deny(key + " is the admin's to change");
            if (key == "adminUserId" && (w.Text(after, "adminUserId") is not { } next || !membersBefore.Contains(next)))
                return RuleDecision.Deny("the admin role goes only to a member of the team");
        }
        return RuleDecision.Allow(isAdmin ? "team admin" : "team member");
    }

    private static RuleDecision CheckJoin(WriteContext w, string me, JObject team, HashSet<string> members)
    {
        if (team["isDeleted"]?.Type == JTokenType.Boolean && (bool)team["isDeleted"]!) return RuleDecision.Deny("the team is closed");
        if (members.Count >= MaxMembers || w.Number(team, "memberCount") >= MaxMembers) return RuleDecision.Deny("the team is full");
        var level = w.Number(w.Lookup("Users", me), "level");
        if (w.Number(team, "requiredLevel") > level) return RuleDecision.Deny("the team asks a higher level");
        return RuleDecision.Allow("joined the team");
    }

    private static RuleDecision CheckAdminLeaves(WriteContext w, List<string> rest, HashSet<string> remaining)
    {
        // The team keeps an admin among those who stay, or closes when the admin was the last.
        if (rest.Any(k => k is not ("adminUserId" or "isDeleted"))) return RuleDecision.Deny("leaving changes nothing else of the team");
        if (remaining.Count == 0)
            return w.After["isDeleted"]?.Type == JTokenType.Boolean && (bool)w.After["isDeleted"]!
                ? RuleDecision.Allow("the last member left; the team is closed")
                : RuleDecision.Deny("the last member closes the team when leaving");
        return w.Text(w.After, "adminUserId") is { } next && remaining.Contains(next)
            ? RuleDecision.Allow("admin left and handed the team on")
            : RuleDecision.Deny("a leaving admin hands the team to a member who stays");
    }

    // A member viewing its team mends what nobody else can: a leader who is no longer a member, a missing country.
    private static bool IsRepair(WriteContext w, string key, HashSet<string> members) => key switch
    {
        "adminUserId" => w.Text(w.Before, "adminUserId") is not { } admin || !members.Contains(admin),
        "country" => string.IsNullOrEmpty(w.Text(w.Before, "country")) && !string.IsNullOrEmpty(w.Text(w.After, "country")),
        _ => false,
    };

    private static bool IsNumber(JToken? t) => t?.Type is JTokenType.Integer or JTokenType.Float;
}
