/*
 * Checks which team fields a writer may change, how joining and leaving work as transactions, and
 * what a claim of membership in a player's own document is worth. MakeTeam builds the shared scene
 * through client writes, so the starting team has itself passed the store. The theory takes named
 * writes from Writes, turns each name into field updates in a switch and sends them as one of
 * three signed-in clients. The other tests run TeamMembership.JoinPlan and LeavePlan inside
 * RunTransaction. ServerSet places documents without a client, and ServerGet reads the outcome
 * back.
 */
using Newtonsoft.Json.Linq;
using Quenvale.Game.Cloud;
using Quenvale.Game.Cloud.Store;

namespace Quenvale.Game.Tests.Cloud;

/// <summary>
/// A team made by its admin (pa), joined by a member (pb) through the join transaction, and an outsider (pc) whose
/// own document claims the team. Each write is tried by one of them against the store's rules.
/// </summary>
public class TeamRulesTests : CloudFixture
{
    /// <summary>
    /// Stops a test at the step that failed, with the result's text as the message, so a broken
    /// setup is not mistaken for a refused write later on.
    /// </summary>
    private static void Ok<T>(CloudResult<T> r) => Assert.True(r.IsSuccess, r.ToString());

    /// <summary>
    /// Leaves team t with admin pa, memberIds [pa, pb] and memberCount 2, which the increments in
    /// the tests build on. The document of pb is written without a teamId, while that of pc names
    /// the team although the list does not hold pc.
    /// </summary>
    private (LocalCloudDatabase Admin, LocalCloudDatabase Member, LocalCloudDatabase Outsider) MakeTeam()
    {
        // Three clients of one store, each signed in as a different player, so the same document
        // can be written under different identities.
        var a = SignedIn(Store.CreateClient("admin"), "pa");
        var b = SignedIn(Store.CreateClient("member"), "pb");
        var c = SignedIn(Store.CreateClient("outsider"), "pc");
        // The levels matter later: pc at level 10 is above the team's requiredLevel of 5 but below
        // the 50 of the team called high.
        Ok(Await<Unit>(d => a.Set("Users", "pa", JObject.Parse("{\"id\":\"pa\",\"level\":30,\"teamId\":\"t\"}"), d)));
        Ok(Await<Unit>(d => b.Set("Users", "pb", JObject.Parse("{\"id\":\"pb\",\"level\":20}"), d)));
        // The walk-around: a player's own document names the team.
        Ok(Await<Unit>(d => c.Set("Users", "pc", JObject.Parse("{\"id\":\"pc\",\"level\":10,\"teamId\":\"t\"}"), d)));
        Ok(Await<Unit>(d => a.Set("Team", "t", JObject.Parse(
            "{\"id\":\"t\",\"name\":\"Owls\",\"adminUserId\":\"pa\",\"memberIds\":[\"pa\"],\"memberCount\":1,\"score\":0,\"weeklyHelps\":0,\"requiredLevel\":5,\"isDeleted\":false}"), d)));
        Assert.Equal(TeamJoinResult.Joined, Await<TeamJoinResult>(d => b.RunTransaction("Team", "t", t => TeamMembership.JoinPlan(t, "pb", 20), d)).Value);
        return (a, b, c);
    }

    /// <summary>
    /// Replaces the whole list, so the caller must pass each id that is to stay as well as any new
    /// one. Leaving an id out is how the tests express a kick or a departure.
    /// </summary>
    private static FieldUpdate Members(params string[] ids) => FieldUpdate.Set("memberIds", new JArray(ids.Cast<object>().ToArray()));

    /// <summary>
    /// Each row holds the writer, the name of a write and whether it must succeed. The name must
    /// match an arm of the switch in the test exactly, because an unmatched one runs the last arm,
    /// which creates a team for another admin.
    /// </summary>
    public static TheoryData<string, string, bool> Writes() => new()
    {
        // the walk-around, by the outsider whose own document names the team
        { "outsider", "adminUserId to itself", false },
        { "outsider", "memberCount to -50", false },
        { "outsider", "kicks the admin", false },
        { "outsider", "renames the team", false },
        { "outsider", "raises the score", false },
        { "outsider", "memberCount +1 alone", false },
        // joining
        { "outsider", "joins", true },
        { "outsider", "joins with a friend", false },
        { "outsider", "joins counting two", false },
        { "outsider", "joins and renames", false },
        { "outsider", "joins a full team", false },
        { "outsider", "joins a closed team", false },
        { "outsider", "joins above its level", false },
        // a member
        { "member", "raises the score", true },
        { "member", "lowers the score", false },
        { "member", "raises weeklyHelps", true },
        { "member", "renames the team", false },
        { "member", "adminUserId to itself", false },
        { "member", "memberCount +1 alone", false },
        { "member", "joins again", false },
        { "member", "leaves", true },
        { "member", "kicks the admin", false },
        // the admin
        { "admin", "renames the team", true },
        { "admin", "kicks the member", true },
        { "admin", "kicks the member counting two", false },
        { "admin", "memberCount to -50", false },
        { "admin", "hands the team to the outsider", false },
        { "admin", "hands the team to the member", true },
        { "admin", "leaves without handing it on", false },
        { "admin", "leaves handing it to the member", true },
        // a new team
        { "outsider", "creates a team", true },
        { "outsider", "creates a team of five", false },
        { "outsider", "creates a team with another member", false },
        { "outsider", "creates a team for another admin", false },
    };

    /// <summary>
    /// Runs one row against a newly made team and checks three things: whether the write went
    /// through, that a refusal has the right error code, and that team t is still consistent
    /// afterwards.
    /// </summary>
    [Theory]
    [MemberData(nameof(Writes))]
    public void Team_fields_change_only_as_the_writers_role_allows(string who, string write, bool allowed)
    {
        var (a, b, c) = MakeTeam();
        // Holds p0 to p49 with a count of 50, so one more member would make 51. It has neither a
        // requiredLevel nor an isDeleted field, which leaves its size as the ground for refusing
        // pc.
        Store.ServerSet("Team", "full", new JObject
        {
            ["id"] = "full", ["adminUserId"] = "p0", ["memberIds"] = new JArray(Enumerable.Range(0, 50).Select(i => (object)("p" + i)).ToArray()), ["memberCount"] = 50,
        });
        // Has one member and no requiredLevel, so isDeleted is what sets it apart from a team that
        // pc could join.
        Store.ServerSet("Team", "closed", JObject.Parse("{\"id\":\"closed\",\"adminUserId\":\"px\",\"memberIds\":[\"px\"],\"memberCount\":1,\"isDeleted\":true}"));
        // Has room and is not marked deleted, but asks for level 50 where pc has 10.
        Store.ServerSet("Team", "high", JObject.Parse("{\"id\":\"high\",\"adminUserId\":\"px\",\"memberIds\":[\"px\"],\"memberCount\":1,\"requiredLevel\":50}"));
        // Anything other than admin or member acts as the outsider, here and in the id picked
        // below.
        var client = who switch { "admin" => a, "member" => b, _ => c };
        var me = who switch { "admin" => "pa", "member" => "pb", _ => "pc" };
        // Sends all its updates in one call, so the store judges the list, the count and the admin
        // together and not one after another.
        CloudResult<Unit> Team(params FieldUpdate[] updates) => Await<Unit>(d => client.Update("Team", "t", updates, d));
        CloudResult<Unit> Other(string id, params FieldUpdate[] updates) => Await<Unit>(d => client.Update("Team", id, updates, d));
        // Writes a whole document under the unused id new, which makes it a creation and not an
        // update.
        CloudResult<Unit> Create(string json) => Await<Unit>(d => client.Set("Team", "new", JObject.Parse(json), d));
        // Relative steps: from the starting count of 2 they lead to 3 or to 1.
        var one = FieldUpdate.Increment("memberCount", 1);
        var less = FieldUpdate.Increment("memberCount", -1);

        // Most refused writes differ from an allowed one in a single point. Joining as pc sends
        // three ids and a count of 2 + 1 = 3; counting two gives 4 for the same list. Joining
        // again sends [pa, pb, pb] with a count of 3, so the numbers agree but pb is there twice.
        // An admin leaving without handing on sends [pb] and a count of 1, which agree too, but
        // adminUserId would still name pa, who is no longer in the list.
        var result = write switch
        {
            "adminUserId to itself" => Team(FieldUpdate.Set("adminUserId", me)),
            "memberCount to -50" => Team(FieldUpdate.Set("memberCount", -50)),
            "kicks the admin" => Team(Members("pb"), less),
            "renames the team" => Team(FieldUpdate.Set("name", "Hawks"), FieldUpdate.Set("nameLowerCase", "hawks")),
            "raises the score" => Team(FieldUpdate.Increment("score", 40)),
            "lowers the score" => Team(FieldUpdate.Increment("score", -5)),
            "raises weeklyHelps" => Team(FieldUpdate.Increment("weeklyHelps", 1)),
            "memberCount +1 alone" => Team(one),
            "joins" => Team(Members("pa", "pb", "pc"), one),
            "joins again" => Team(Members("pa", "pb", "pb"), one),
            "joins with a friend" => Team(Members("pa", "pb", "pc", "pz"), FieldUpdate.Increment("memberCount", 2)),
            "joins counting two" => Team(Members("pa", "pb", "pc"), FieldUpdate.Increment("memberCount", 2)),
            "joins and renames" => Team(Members("pa", "pb", "pc"), one, FieldUpdate.Set("name", "Mine")),
            "joins a full team" => Other("full", Members(Enumerable.Range(0, 50).Select(i => "p" + i).Append("pc").ToArray()), one),
            "joins a closed team" => Other("closed", Members("px", "pc"), one),
            "joins above its level" => Other("high", Members("px", "pc"), one),
            "leaves" => Team(Members("pa"), less),
            "kicks the member" => Team(Members("pa"), less),
            "kicks the member counting two" => Team(Members("pa"), FieldUpdate.Increment("memberCount", -2)),
            "hands the team to the outsider" => Team(FieldUpdate.Set("adminUserId", "pc")),
            "hands the team to the member" => Team(FieldUpdate.Set("adminUserId", "pb")),
            "leaves without handing it on" => Team(Members("pb"), less),
            "leaves handing it to the member" => Team(Members("pb"), less, FieldUpdate.Set("adminUserId", "pb")),
            "creates a team" => Create("{\"id\":\"new\",\"adminUserId\":\"pc\",\"memberIds\":[\"pc\"],\"memberCount\":1}"),
            "creates a team of five" => Create("{\"id\":\"new\",\"adminUserId\":\"pc\",\"memberIds\":[\"pc\"],\"memberCount\":5}"),
            "creates a team with another member" => Create("{\"id\":\"new\",\"adminUserId\":\"pc\",\"memberIds\":[\"pc\",\"pb\"],\"memberCount\":2}"),
            _ => Create("{\"id\":\"new\",\"adminUserId\":\"pb\",\"memberIds\":[\"pb\"],\"memberCount\":1}"),
        };

        // The message carries the name of the write and the store's answer, as a bare true or
        // false would not show what went wrong.
        Assert.True(allowed == result.IsSuccess, write + ": " + result);
        // A write that failed for some other reason, such as a missing document, must not pass as
        // a refusal by the rules.
        if (!allowed) Assert.Equal(CloudErrorCode.PermissionDenied, result.Error!.Code);
        // Team t is read even when the row wrote to another team or made a new one; it then still
        // has its two members and a count of 2.
        var team = Store.ServerGet("Team", "t")!;
        // Whatever happened, the count is the list's.
        Assert.Equal(((JArray)team["memberIds"]!).Count, (int)team["memberCount"]!);
    }

    /// <summary>
    /// Starts from p0 to p48, which is 49 members, so there is one place for pb and pc. The plan
    /// judges the document it is handed, so the loser can only get Full if its plan is run on the
    /// team that already holds 50.
    /// </summary>
    [Fact]
    public void Two_players_racing_for_the_last_place_are_settled_by_the_transaction_one_in_one_full()
    {
        var b = SignedIn(Store.CreateClient("b"), "pb");
        var c = SignedIn(Store.CreateClient("c"), "pc");
        Store.ServerSet("Team", "t", new JObject
        {
            ["id"] = "t", ["adminUserId"] = "p0", ["memberIds"] = new JArray(Enumerable.Range(0, 49).Select(i => (object)("p" + i)).ToArray()), ["memberCount"] = 49,
        });
        var results = new List<TeamJoinResult>();
        // Both transactions are started before the test pumps, and neither waits for the other's
        // result.
        b.RunTransaction<TeamJoinResult>("Team", "t", t => TeamMembership.JoinPlan(t, "pb", 1), r => results.Add(r.Value));
        c.RunTransaction<TeamJoinResult>("Team", "t", t => TeamMembership.JoinPlan(t, "pc", 1), r => results.Add(r.Value));
        PumpUntil(() => results.Count == 2);

        // Either player may win and either callback may come first, so the results are sorted
        // before comparing. Full sorts ahead of Joined in descending order.
        Assert.Equal(new[] { TeamJoinResult.Full, TeamJoinResult.Joined }, results.OrderByDescending(r => r).ToArray());
        var team = Store.ServerGet("Team", "t")!;
        // 49 + 1 = 50 in both the count and the list shows that no join was lost and none was
        // counted twice.
        Assert.Equal(50, (int)team["memberCount"]!);
        Assert.Equal(50, ((JArray)team["memberIds"]!).Count);
    }

    [Fact]
    public void Leaving_through_the_transaction_hands_the_team_on_and_the_last_one_out_closes_it()
    {
        var (a, b, _) = MakeTeam();
        // The admin leaves while pb is still in the team, so the plan has to name pb as admin and
        // bring the count from 2 to 1 in the same transaction.
        Assert.True(Await<bool>(d => a.RunTransaction("Team", "t", t => TeamMembership.LeavePlan(t, "pa"), d)).Value);
        var team = Store.ServerGet("Team", "t")!;
        Assert.Equal("pb", (string?)team["adminUserId"]);
        Assert.Equal(1, (int)team["memberCount"]!);
        // The former admin is an outsider now.
        Assert.Equal(CloudErrorCode.PermissionDenied, Await<Unit>(d => a.Update("Team", "t", new[] { FieldUpdate.Set("name", "Back") }, d)).Error?.Code);
        // A player who is no longer in the list gets false from a second leave.
        Assert.False(Await<bool>(d => a.RunTransaction("Team", "t", t => TeamMembership.LeavePlan(t, "pa"), d)).Value);

        // With pb gone nobody is left to take over. The document stays in the store, marked
        // deleted and with a count of 0.
        Assert.True(Await<bool>(d => b.RunTransaction("Team", "t", t => TeamMembership.LeavePlan(t, "pb"), d)).Value);
        team = Store.ServerGet("Team", "t")!;
        Assert.True((bool)team["isDeleted"]!);
        Assert.Equal(0, (int)team["memberCount"]!);
        // Level 30 is above the team's requiredLevel and there is plenty of room, so the closing
        // is what turns pa away.
        Assert.Equal(TeamJoinResult.Closed, Await<TeamJoinResult>(d => a.RunTransaction("Team", "t", t => TeamMembership.JoinPlan(t, "pa", 30), d)).Value);
    }

    /// <summary>
    /// Membership is decided by the team's memberIds. The document of pc says teamId t, but the
    /// list holds only pa and pb.
    /// </summary>
    [Fact]
    public void A_player_claiming_a_team_in_its_own_document_can_neither_chat_in_it_nor_bank_lives_for_its_members()
    {
        var (_, b, c) = MakeTeam();
        var chat = JObject.Parse("{\"id\":\"m1\",\"teamId\":\"t\",\"userId\":\"pc\",\"message\":\"hi\"}");
        Assert.Equal(CloudErrorCode.PermissionDenied, Await<Unit>(d => c.Set("TeamChat", "m1", chat, d)).Error?.Code);
        // Here userId is the player the life is for, pb, and not the writer, pc.
        var life = JObject.Parse("{\"id\":\"l1\",\"userId\":\"pb\",\"isDeleted\":false}");
        Assert.Equal(CloudErrorCode.PermissionDenied, Await<Unit>(d => c.Set("LiveBank", "l1", life, d)).Error?.Code);

        // The member who joined through the team may.
        Ok(Await<Unit>(d => b.SetMerge("Users", "pb", JObject.Parse("{\"teamId\":\"t\"}"), null, d)));
        // By now both sides agree for pb: the list has held the id since the join, and the merge
        // above added the teamId that MakeTeam leaves out.
        Ok(Await<Unit>(d => b.Set("TeamChat", "m2", JObject.Parse("{\"id\":\"m2\",\"teamId\":\"t\",\"userId\":\"pb\",\"message\":\"hi\"}"), d)));
        Ok(Await<Unit>(d => b.Set("LiveBank", "l2", JObject.Parse("{\"id\":\"l2\",\"userId\":\"pa\",\"isDeleted\":false}"), d)));
    }
}
