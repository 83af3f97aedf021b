using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Cloud.Store;

/// <summary>
/// The access rules of the document store, checked on every client write. "me" is the player id the client's
/// sign-in is bound to (only by that player's credential, see <see cref="LocalCloudStore.Authenticate"/>); "member of T"
/// means team T's own memberIds list holds me (<see cref="TeamAccessRules"/>); "admin of T" means team T's adminUserId is me. The server's own jobs write without rules.
///
/// | collection            | who may write                       | what                                                        |
/// |-----------------------|-------------------------------------|-------------------------------------------------------------|
/// | Users/{id}            | id == me                            | anything, but bullseyeScore never lowered while bullseyeGroupId stays |
/// | Users/{id}            | admin of the team the doc names     | only teamId/teamName/teamAvatar/teamJoinedDate (a kick; logged) |
/// | Team/{id} (new)       | adminUserId == me, memberIds == [me]| the whole team, memberCount 1                               |
/// | Team/{id}             | any signed-in player                | memberIds gains me, memberCount +1 (join: open, not full, my level) |
/// | Team/{id}             | member                              | memberIds loses me, memberCount -1 (leave); score/weeklyHelps/eventScore grow |
/// | Team/{id}             | admin                               | settings, adminUserId to a member, kick one member (memberCount -1) |
/// | TeamChat/{id} (new)   | userId == me, member/admin of teamId| the whole record; a kick notice (type 6) only from the admin |
/// | TeamChat/{id}         | member/admin of its teamId          | liveGiveUsers gains me (not my request, at most 5); isDeleted to true by the author, the admin or the fifth life; the author renews (new date, empty list) |
/// | LiveBank/{id}         | userId == me                        | anything (own banked lives)                                 |
/// | LiveBank/{new}        | a member of the receiver's team     | an unused life sent to a team-mate, both in the team's list (logged)|
/// | IapHistory/{new}      | UserId == me                        | create only                                                 |
/// | OfferActivities/{new} | userId == me                        | create only                                                 |
/// | Feedbacks/{new}       | UserId == me                        | create only                                                 |
/// | MasterUsers, MasterTeams | nobody (server jobs only)        |                                                             |
/// | RaceEventGroups/{new} | firstRaceUser is me, alone          | the whole group, memberCount 1, open, no wins yet           |
/// | RaceEventGroups/{id}  | any signed-in player                | an empty slot now holding me (no wins, no other slot mine); my slot with wins only added; memberCount +1 once I hold a slot; isFinished to true |
/// | BullseyeGroups, StarChampionGroups/{new} | any signed-in player | an open group: memberCount 1, isFinished false, no history |
/// | BullseyeGroups, StarChampionGroups/{id}  | any signed-in player | memberCount +1 only                                  |
/// | DiscoGroups/{new}     | users holds me alone, at 0          | the whole group, memberCount 1, open                        |
/// | DiscoGroups/{id}      | any signed-in player                | users changed only in my entry (at most 5 entries; my score never lowered); memberCount +1 only with my entry added |
/// | UserFriends/{id}      | id == me                            | anything                                                    |
/// | UserFriends/{id}      | any signed-in player                | friendsIds gains or loses only me                           |
/// | InvitedUsers/{id}     | id == me                            | the own reference, but never canClaimReward true (server jobs)|
/// | InvitedUsers/{id}     | referenceUserId == me               | isDeleted only (the inviter saw the arrival)                |
/// | anything              | any signed-in player bound to a player | a write to an existing document that changes nothing     |
/// | anything else         | nobody                              |                                                             |
/// </summary>
public class CloudAccessRules
{
    private static readonly HashSet<string> TeamFieldsOfPlayer = new(StringComparer.Ordinal) { "teamId", "teamName", "teamAvatar", "teamJoinedDate" };
    private static readonly HashSet<string> ChatAnswerFields = new(StringComparer.Ordinal) { "isDeleted", "messageDate", "liveGiveUsers" };
    private static readonly string[] RaceSlots = { "firstRaceUser", "secondRaceUser", "thirdRaceUser", "fourthRaceUser", "fifthRaceUser" };

    /// <summary>The suffix of test-build collection names; rules are keyed by the base name.</summary>
    public const string TestSuffix = "_Test";

    public static string BaseName(string collection) =>
        collection.EndsWith(TestSuffix, StringComparison.Ordinal) ? collection[..^TestSuffix.Length] : collection;

    /// <summary>The longest texts other players are shown, in UTF-16 units as the game's inputs count them.</summary>
    public static readonly IReadOnlyDictionary<(string Collection, string Field), int> TextLimits = new Dictionary<(string, string), int>
    {
        [("Team", "name")] = 24,
        [("Team", "desc")] = 80,
        [("TeamChat", "message")] = 120,
    };

    private static readonly HashSet<string> CheckedTextCollections = new(StringComparer.Ordinal) { "Team", "TeamChat" };

    /// <summary>
    /// Why a client's write to a team or chat document holds a text the store does not take (a control character,
    /// or longer than its field's limit), or null. Only the texts the write sets are looked at.
    /// </summary>
    public static string? TextRefusal(WriteContext w)
    {
        if (!CheckedTextCollections.Contains(w.Collection)) return null;
        foreach (var key in w.IsCreate ? w.After.Properties().Select(p => p.Name) : w.ChangedKeys)
        {
            if (w.After[key] is not JValue { Type: JTokenType.String, Value: string text }) continue;
            if (DocumentText.HasControlCharacters(text)) return key + " holds a control character";
            if (TextLimits.TryGetValue((w.Collection, key), out var limit) && text.Length > limit)
                return key + " is longer than " + limit + " characters";
        }
        return null;
    }

    public virtual RuleDecision Check(WriteContext w)
    {
        var me = w.PlayerId;
        if (string.IsNullOrEmpty(me)) return RuleDecision.Deny("not bound to a player");
        // A write that changes nothing (a repeated union, a repeated flag) harms no one.
        if (!w.IsCreate && w.ChangedKeys.Count == 0) return RuleDecision.Allow("no change");
        return w.Collection switch
        {
            "Users" => CheckUser(w, me),
            "Team" => CheckTeam(w, me),
            "TeamChat" => CheckChat(w, me),
            "LiveBank" => CheckLiveBank(w, me),
            "IapHistory" or "Feedbacks" => CreateOnlyOwned(w, me, "UserId"),
            "OfferActivities" => CreateOnlyOwned(w, me, "userId"),
            "RaceEventGroups" => CheckRace(w, me),
            "BullseyeGroups" or "StarChampionGroups" => w.IsCreate
                ? IsNewOpenGroup(w, me) ? RuleDecision.Allow("new group") : RuleDecision.Deny("a new group starts open, with its creator as its one member and no history")
                : IsRankGroupJoin(w, me) ? RuleDecision.Allow("group join") : RuleDecision.Deny("a player joins a group once: memberIds gains it and memberCount +1"),
            "DiscoGroups" => CheckDisco(w, me),
            "UserFriends" => CheckFriends(w, me),
            "InvitedUsers" => CheckInvite(w, me),
            _ => RuleDecision.Deny("no client writes to " + w.Collection),
        };
    }

    private static string? TeamOf(WriteContext w, string playerId) => w.Text(w.Lookup("Users", playerId), "teamId");

    private static bool IsAdminOf(WriteContext w, string me, string? teamId) =>
        !string.IsNullOrEmpty(teamId) && w.Text(w.Lookup("Team", teamId), "adminUserId") == me;

    // Membership is what the team's own list says, never what a player's document claims.
    private static bool IsMemberOrAdmin(WriteContext w, string me, string? teamId) =>
        !string.IsNullOrEmpty(teamId) && (TeamAccessRules.IsMember(w.Lookup("Team", teamId), me) || IsAdminOf(w, me, teamId));

    /// <summary>
    /// The store's own field of a player document (epoch seconds; clients neither set nor drop it): the earliest
    /// time at which play could have brought the player to its level, winning a level each <see cref="SecondsPerLevel"/>.
    /// </summary>
    public const string LevelEarnedAtField = "levelEarnedAt";

    /// <summary>The least time a won level takes (an autoplay run wins the first levels in about six seconds).</summary>
    public const int SecondsPerLevel = 5;

    /// <summary>Levels a new player's document may rise at once (a queue of wins sent together).</summary>
    public const int LevelBurst = 5;

    /// <summary>The most play time saved up between two rises: an hour's worth of levels, however long a player was away.</summary>
    public const int LevelCreditSeconds = 3600;

    /// <summary>
    /// Keeps the store's own fields of a client's write as the store had them (a client can neither set nor drop
    /// them). Called for a client write, before its rules.
    /// </summary>
    public static void KeepStoreFields(string baseCollection, JObject? before, JObject after)
    {
        if (baseCollection != "Users") return;
        if (before?[LevelEarnedAtField] is { } kept) after[LevelEarnedAtField] = kept.DeepClone();
        else after.Remove(LevelEarnedAtField);
    }

    /// <summary>Moves the store's own fields for a client write its rules allowed.</summary>
    public static void StampStoreFields(WriteContext w)
    {
        if (w.Collection != "Users") return;
        if (w.IsCreate)
        {
            w.After[LevelEarnedAtField] = w.Now - LevelBurst * SecondsPerLevel;
            return;
        }
        var gained = w.Number(w.After, "level") - w.Number(w.Before, "level");
        if (gained > 0 || w.Before![LevelEarnedAtField] is null) w.After[LevelEarnedAtField] = LevelEarnedAt(w) + Math.Max(0, gained) * SecondsPerLevel;
    }

    // Where the player's level clock stands before this write: never more than an hour's worth of levels behind now.
    private static long LevelEarnedAt(WriteContext w) =>
        Math.Max(w.Before?[LevelEarnedAtField] is { Type: JTokenType.Integer } at ? at.Value<long>() : long.MinValue / 2, w.Now - LevelCreditSeconds);

    private static RuleDecision CheckUser(WriteContext w, string me)
    {
        if (w.DocumentId == me)
        {
            // The group's board ranks by this score: within one group it only grows (a new group starts it again).
            var group = w.Text(w.After, "bullseyeGroupId");
            var formerGroup = w.Text(w.Before, "bullseyeGroupId");
            if (!w.IsCreate && !string.IsNullOrEmpty(group) && group == formerGroup
                && w.Number(w.After, "bullseyeScore") < w.Number(w.Before, "bullseyeScore"))
                return RuleDecision.Deny("the bullseye score of a group is never lowered");
            // Leaving a running group and coming back would start its score again: a player leaves a group only once
            // it is closed (or gone).
            if (!w.IsCreate && !string.IsNullOrEmpty(formerGroup) && group != formerGroup
                && w.Lookup("BullseyeGroups", formerGroup) is { } running && !Flag(running, "isFinished"))
                return RuleDecision.Deny("a player stays in its bullseye group until the group is closed");
            if (!w.IsCreate && w.ChangedKeys.Contains("level") && LevelRefusal(w) is { } refusal) return RuleDecision.Deny(refusal);
            return RuleDecision.Allow("own player");
        }
        var team = w.Text(w.Before, "teamId");
        if (!w.IsCreate && w.ChangedKeys.All(TeamFieldsOfPlayer.Contains) && IsAdminOf(w, me, team))
            return RuleDecision.AllowCrossPlayer($"team admin {me} changed team fields of {w.DocumentId}");
        return RuleDecision.Deny("another player's document");
    }

    // The level is the client's to raise, as it wins; the store holds it to what play can give: never down, and a
    // rise only as far as a level each SecondsPerLevel since the level clock allows (at most an hour saved up).
    private static string? LevelRefusal(WriteContext w)
    {
        if (w.After["level"] is not null && w.After["level"]!.Type is not (JTokenType.Integer or JTokenType.Float)) return "a level is a number";
        var gained = w.Number(w.After, "level") - w.Number(w.Before, "level");
        if (gained < 0) return "a player's level never goes down";
        if (LevelEarnedAt(w) + gained * SecondsPerLevel > w.Now) return "a level rises at most one each " + SecondsPerLevel + " s of play";
        return null;
    }

    private static RuleDecision CheckTeam(WriteContext w, string me) => TeamAccessRules.Check(w, me);

    private const int HelpType = 5;
    private const int KickType = 6;
    private const int LivesPerRequest = 5;

    private static RuleDecision CheckChat(WriteContext w, string me)
    {
        var teamId = w.Text(w.IsCreate ? w.After : w.Before, "teamId");
        if (w.IsCreate)
        {
            if (w.Text(w.After, "userId") != me || !IsMemberOrAdmin(w, me, teamId))
                return RuleDecision.Deny("chat records are written by members as themselves");
            // A kick notice makes its subject leave the team on its device: only the admin sends one.
            if (w.Number(w.After, "messageType") == KickType && (!IsAdminOf(w, me, teamId) || w.Text(w.After, "selectedUserId") == me))
                return RuleDecision.Deny("only the team's admin sends a kick notice");
            if (w.After["liveGiveUsers"] is JArray { Count: > 0 }) return RuleDecision.Deny("a new request holds no lives yet");
            return RuleDecision.Allow("own chat record");
        }
        if (!IsMemberOrAdmin(w, me, teamId) || !w.ChangedKeys.All(ChatAnswerFields.Contains) || w.Text(w.After, "teamId") != teamId)
            return RuleDecision.Deny("not a member of the chat's team");
        var before = w.Before!;
        var isAuthor = w.Text(before, "userId") == me;
        var isHelp = w.Number(before, "messageType") == HelpType;
        var givers = IdsOf(w.After["liveGiveUsers"]);
        foreach (var key in w.ChangedKeys)
        {
            switch (key)
            {
                case "messageDate":
                    // The author renews its own request: a new date, an empty list.
                    if (!isHelp || !isAuthor || givers.Count != 0) return RuleDecision.Deny("only the asker renews a request, emptying its list");
                    break;
                case "liveGiveUsers":
                    if (!isHelp) return RuleDecision.Deny("only a help request collects lives");
                    if (isAuthor && givers.Count == 0) break;
                    var old = IdsOf(before["liveGiveUsers"]);
                    if (isAuthor || old.Contains(me) || !givers.SetEquals(old.Append(me)))
                        return RuleDecision.Deny("a member adds only itself, once, to another's request");
                    if (givers.Count > LivesPerRequest) return RuleDecision.Deny("a request takes at most five lives");
                    if (before["isDeleted"] is JValue { Type: JTokenType.Boolean } d && (bool)d)
                        return RuleDecision.Deny("the request is closed");
                    break;
                case "isDeleted":
                    if (w.After["isDeleted"] is not JValue { Type: JTokenType.Boolean } closed || !(bool)closed)
                        return RuleDecision.Deny("a closed record stays closed");
                    var fifthLife = isHelp && givers.Count >= LivesPerRequest && givers.Contains(me);
                    if (!isAuthor && !fifthLife && !IsAdminOf(w, me, teamId))
                        return RuleDecision.Deny("a record is closed by its author, the admin or the fifth life");
                    break;
            }
        }
        return RuleDecision.Allow("team member answer");
    }

    /// <summary>How many unused lives a player may bank for itself (the bank's count shows out of ten).</summary>
    public const int OwnBankedLivesLimit = 10;

    private static readonly HashSet<string> LiveBankFields = new(StringComparer.Ordinal) { "id", "userId", "username", "isDeleted" };

    private static bool IsUsed(JObject? doc) => doc?["isDeleted"] is JValue { Type: JTokenType.Boolean } used && (bool)used;

    private static RuleDecision CheckLiveBank(WriteContext w, string me)
    {
        var receiver = w.Text(w.After, "userId");
        var formerReceiver = w.Text(w.Before, "userId");
        if (w.Before is not null && formerReceiver != receiver) return RuleDecision.Deny("a banked life keeps its receiver");
        if (receiver == me)
        {
            if (w.IsCreate)
            {
                if (IsUsed(w.After) || w.After.Properties().Any(p => !LiveBankFields.Contains(p.Name)) || (w.Text(w.After, "id") is { } id && id != w.DocumentId))
                    return RuleDecision.Deny("a banked life starts unused, as a life record");
                var waiting = w.CountWhere(w.Collection, d => w.Text(d, "userId") == me && !IsUsed(d));
                if (waiting >= OwnBankedLivesLimit) return RuleDecision.Deny("the bank already holds " + waiting + " unused lives");
                return RuleDecision.Allow("own banked life");
            }
            // Using a life marks it used, for good; nothing else of it changes.
            if (w.ChangedKeys.SetEquals(new[] { "isDeleted" }) && IsUsed(w.After)) return RuleDecision.Allow("own banked life used");
            return RuleDecision.Deny("a banked life only goes from unused to used");
        }
        var myTeam = TeamOf(w, me);
        var team = string.IsNullOrEmpty(myTeam) ? null : w.Lookup("Team", myTeam);
        if (!w.IsCreate) return RuleDecision.Deny("another player's banked life");
        if (IsUsed(w.After)) return RuleDecision.Deny("a sent life arrives unused");
        if (receiver is not null && team is not null && TeamAccessRules.IsMember(team, me) && TeamAccessRules.IsMember(team, receiver))
            return RuleDecision.AllowCrossPlayer($"team member {me} sent a life to {receiver}");
        return RuleDecision.Deny("lives go only to oneself or a team-mate");
    }

    private static RuleDecision CreateOnlyOwned(WriteContext w, string me, string ownerKey)
    {
        if (!w.IsCreate) return RuleDecision.Deny("log records are never changed");
        return w.Text(w.After, ownerKey) == me ? RuleDecision.Allow("own log record") : RuleDecision.Deny("a log record must name its writer");
    }

    // Closing a group (isFinished, history) is the server's job. "memberIds" lists who joined, so each counts once.
    private static bool IsNewOpenGroup(WriteContext w, string me) =>
        w.Number(w.After, "memberCount") == 1
        && IdsOf(w.After[GroupMembersField]) is { Count: 1 } ids && ids.Contains(me) && ((JArray)w.After[GroupMembersField]!).Count == 1
        && !(w.After["isFinished"] is JValue { Type: JTokenType.Boolean } finished && (bool)finished!)
        && w.After["history"] is null or { Type: JTokenType.Null };

    private const string GroupMembersField = "memberIds";

    private static bool IsRankGroupJoin(WriteContext w, string me)
    {
        var changed = w.ChangedKeys;
        if (changed.Count == 0) return true;
        if (!changed.SetEquals(new[] { "memberCount", GroupMembersField })) return false;
        var before = w.Before![GroupMembersField] is JArray b ? b.ToList() : new List<JToken>();
        var after = w.After[GroupMembersField] as JArray;
        return w.Number(w.After, "memberCount") - w.Number(w.Before, "memberCount") == 1
            && !IdsOf(w.Before[GroupMembersField]).Contains(me)
            && after is not null && after.Count == before.Count + 1
            && before.Select((t, i) => JToken.DeepEquals(t, after[i])).All(x => x)
            && after[^1] is JValue { Type: JTokenType.String } added && (string?)added == me;
    }

    private static string? IdIn(JToken? slot) => slot is JObject o && o["id"]?.Type == JTokenType.String ? (string?)o["id"] : null;

    private static readonly HashSet<string> RacerFields = new(StringComparer.Ordinal) { "id", "username", "teamAvatar", "RaceStreaks" };

    private static RuleDecision CheckRace(WriteContext w, string me)
    {
        if (w.IsCreate)
        {
            if (IdIn(w.After["firstRaceUser"]) != me || RaceSlots.Skip(1).Any(s => w.After[s] is { Type: not JTokenType.Null }))
                return RuleDecision.Deny("a new race group holds its creator alone, in the first slot");
            if (w.Number(w.After, "memberCount") != 1 || w.After["isFinished"] is { Type: JTokenType.Boolean } f && (bool)f)
                return RuleDecision.Deny("a new race group starts open with one member");
            if (!IsRacerOf(w.After["firstRaceUser"], me) || Streaks(w.After["firstRaceUser"]).Count != 0)
                return RuleDecision.Deny("a new racer starts without wins");
            return RuleDecision.Allow("new race group");
        }
        foreach (var key in w.ChangedKeys)
        {
            if (key == "isFinished")
            {
                if (w.After["isFinished"] is not { Type: JTokenType.Boolean } done || !(bool)done)
                    return RuleDecision.Deny("a finished race group stays finished");
                // A racer closes its own group (a win, a reset of its stage); nobody closes another's.
                if (RaceSlots.Any(s => IdIn(w.Before![s]) == me)) continue;
                return RuleDecision.Deny("only a racer of the group closes it");
            }
            // The count follows a claim: one more in the very write that puts me in a slot that was free.
            if (key == "memberCount" && w.Number(w.After, "memberCount") - w.Number(w.Before, "memberCount") == 1
                && RaceSlots.Any(s => IdIn(w.After[s]) == me && w.Before![s] is null or { Type: JTokenType.Null })) continue;
            if (RaceSlots.Contains(key))
            {
                var before = w.Before![key];
                var wasFree = before is null || before.Type == JTokenType.Null;
                if (!IsRacerOf(w.After[key], me))
                    return RuleDecision.Deny("race groups take only the writer's own slot");
                if (wasFree)
                {
                    if (RaceSlots.Any(s => s != key && IdIn(w.Before[s]) == me)) return RuleDecision.Deny("a racer holds one slot of a group");
                    if (Streaks(w.After[key]).Count != 0) return RuleDecision.Deny("a new racer starts without wins");
                    continue;
                }
                if (IdIn(before) != me) return RuleDecision.Deny("race groups take only the writer's own slot");
                // Wins are only ever added: the racer's earlier entries stay as they were.
                var old = Streaks(before);
                var now = Streaks(w.After[key]);
                if (now.Count < old.Count || old.Where((e, i) => !JToken.DeepEquals(e, now[i])).Any())
                    return RuleDecision.Deny("a racer's wins are only added to");
                continue;
            }
            return RuleDecision.Deny("race groups take only the writer's own slot");
        }
        return RuleDecision.Allow("own race slot");
    }

    // A racer map as a client writes it: its own id and the racer's fields only (never the cloud's own markers).
    private static bool IsRacerOf(JToken? slot, string me) =>
        slot is JObject o && IdIn(o) == me && o.Properties().All(p => RacerFields.Contains(p.Name))
        && (o["RaceStreaks"] is null or { Type: JTokenType.Null } or JArray);

    private static JArray Streaks(JToken? slot) => slot is JObject { } o && o["RaceStreaks"] is JArray a ? a : new JArray();

    private static readonly HashSet<string> DiscoMemberFields = new(StringComparer.Ordinal) { "id", "username", "teamAvatar", "teamName", "discoScore" };
    private const int DiscoMaxMembers = 5;

    private static RuleDecision CheckDisco(WriteContext w, string me)
    {
        if (w.IsCreate)
        {
            var members = MembersOf(w.After);
            if (members.Count != 1 || !members.ContainsKey(me) || (w.After["users"] as JArray)?.Count != 1)
                return RuleDecision.Deny("a new disco group holds its creator alone");
            if (w.Number(w.After, "memberCount") != 1 || w.Number(members[me] as JObject, "discoScore") != 0 || !IsDiscoMemberOf(members[me], me)
                || w.After["isFinished"] is { Type: JTokenType.Boolean } f && (bool)f)
                return RuleDecision.Deny("a new disco group starts open with one member at 0");
            return RuleDecision.Allow("new disco group");
        }
        var before = MembersOf(w.Before);
        var after = MembersOf(w.After);
        var joined = !before.ContainsKey(me) && after.ContainsKey(me);
        foreach (var key in w.ChangedKeys)
        {
            if (key == "memberCount" && joined && w.Number(w.After, "memberCount") - w.Number(w.Before, "memberCount") == 1) continue;
            if (key != "users") return RuleDecision.Deny("disco groups change only the writer's own entry");
            var rows = w.After["users"] as JArray;
            if (rows is null || rows.Count != after.Count || after.Count > DiscoMaxMembers)
                return RuleDecision.Deny("a disco group holds at most five members, each once");
            var othersKept = before.Where(p => p.Key != me).All(p => after.TryGetValue(p.Key, out var a) && DocumentJson.ValuesEqual(a, p.Value))
                && after.Keys.All(k => k == me || before.ContainsKey(k));
            if (!othersKept) return RuleDecision.Deny("disco groups change only the writer's own entry");
            if (after.TryGetValue(me, out var mine))
            {
                if (!IsDiscoMemberOf(mine, me)) return RuleDecision.Deny("a disco entry holds a member's own fields only");
                var was = before.TryGetValue(me, out var old) ? w.Number(old as JObject, "discoScore") : 0;
                if (w.Number(mine as JObject, "discoScore") < was) return RuleDecision.Deny("a disco score is never lowered");
            }
            else if (before.ContainsKey(me)) return RuleDecision.Deny("a disco member stays in its group");
        }
        return RuleDecision.Allow("own disco entry");
    }

    private static bool IsDiscoMemberOf(JToken? row, string me) =>
        row is JObject o && IdIn(o) == me && o.Properties().All(p => DiscoMemberFields.Contains(p.Name));

    private static Dictionary<string, JToken> MembersOf(JObject? doc)
    {
        var map = new Dictionary<string, JToken>(StringComparer.Ordinal);
        if (doc?["users"] is JArray users)
            foreach (var u in users)
                if (IdIn(u) is { } id) map[id] = u;
        return map;
    }

    private static RuleDecision CheckFriends(WriteContext w, string me)
    {
        if (w.DocumentId == me) return RuleDecision.Allow("own friends list");
        if (w.IsCreate) return RuleDecision.Deny("another player's friends list");
        var changed = w.ChangedKeys;
        if (changed.Count == 1 && changed.Contains("friendsIds"))
        {
            var before = IdsOf(w.Before!["friendsIds"]);
            var after = IdsOf(w.After["friendsIds"]);
            var gained = after.Except(before).ToList();
            var lost = before.Except(after).ToList();
            if (gained.Concat(lost).All(id => id == me)) return RuleDecision.Allow("added or removed oneself");
        }
        return RuleDecision.Deny("only oneself may be added to or removed from another's friends list");
    }

    private static HashSet<string> IdsOf(JToken? array) =>
        array is JArray a ? a.Where(t => t.Type == JTokenType.String).Select(t => (string)t!).ToHashSet(StringComparer.Ordinal) : new HashSet<string>();

    private static bool Flag(JObject? doc, string key) => doc?[key] is JValue { Type: JTokenType.Boolean } v && (bool)v;

    private static RuleDecision CheckInvite(WriteContext w, string me)
    {
        if (w.DocumentId == me)
        {
            // The inviter's reward rests on the store's copy of the invitee's level: only the server's job claims it.
            if (Flag(w.After, "canClaimReward") && (w.IsCreate || w.ChangedKeys.Contains("canClaimReward")))
                return RuleDecision.Deny("only the server marks an invite claimable");
            // Once claimable or seen, the reference is settled: writing it afresh would let it be counted again.
            if (!w.IsCreate && (Flag(w.Before, "canClaimReward") || Flag(w.Before, "isDeleted"))
                && w.ChangedKeys.Any(k => k is "canClaimReward" or "isDeleted" or "referenceUserId"))
                return RuleDecision.Deny("a counted invite reference stays as it is");
            return RuleDecision.Allow("own invite reference");
        }
        var changed = w.ChangedKeys;
        if (!w.IsCreate && w.Text(w.Before, "referenceUserId") == me && changed.All(k => k == "isDeleted") && Flag(w.After, "isDeleted"))
            return RuleDecision.Allow("inviter marked the arrival seen");
        return RuleDecision.Deny("another player's invite reference");
    }
}
