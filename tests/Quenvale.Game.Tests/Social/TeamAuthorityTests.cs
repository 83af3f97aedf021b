/*
 * Checks which writes the store's rules accept from which player, by sending them straight through
 * signed-in clients without the game's manager in between. MakeTeams lays out two teams, three
 * chat records and two banked lives; the theory then picks one client and one named write for each
 * row and compares the outcome with the expected verdict. A refusal has to be a permission error,
 * so another kind of failure does not pass for one. The last test has six members answer the same
 * request in competing transactions, where the plan in TeamMembership must hold the limit of five
 * lives.
 */
using Newtonsoft.Json.Linq;
using Quenvale.Game.Cloud;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Tests.Cloud;

namespace Quenvale.Game.Tests.Social;

/// <summary>
/// Team "t" led by pa with the member pb, a second member pd, and an outsider pc who leads team "u". Each write is
/// tried by one client against the store's rules; the same write by the rightful client is allowed.
/// </summary>
public class TeamAuthorityTests : CloudFixture
{
    private static void Ok<T>(CloudResult<T> r) => Assert.True(r.IsSuccess, r.ToString());

    /// <summary>
    /// Writes the starting documents with server access, which the tests use to set up state, and
    /// returns the signed-in clients keyed by player id. A row's first value is looked up in this
    /// dictionary.
    /// </summary>
    private Dictionary<string, LocalCloudDatabase> MakeTeams()
    {
        var clients = new Dictionary<string, LocalCloudDatabase>();
        foreach (var p in new[] { "pa", "pb", "pc", "pd" })
        {
            clients[p] = SignedIn(Store.CreateClient(p), p);
            Store.ServerSet("Users", p, JObject.Parse($"{{\"id\":\"{p}\",\"level\":30,\"teamId\":\"{(p == "pc" ? "u" : "t")}\"}}"));
        }
        Store.ServerSet("Team", "t", JObject.Parse("{\"id\":\"t\",\"name\":\"Owls\",\"adminUserId\":\"pa\",\"memberIds\":[\"pa\",\"pb\",\"pd\"],\"memberCount\":3,\"country\":\"\",\"isDeleted\":false}"));
        // The leader named here, gone, is not among the members. That is what makes the repair by
        // pc acceptable, while t's leader pa is still a member and t's repair is refused.
        Store.ServerSet("Team", "u", JObject.Parse("{\"id\":\"u\",\"name\":\"Hawks\",\"adminUserId\":\"gone\",\"memberIds\":[\"pc\"],\"memberCount\":1,\"country\":\"\",\"isDeleted\":false}"));
        // pb's open request with one life from pd; a closed request of pb's.
        Store.ServerSet("TeamChat", "help", JObject.Parse("{\"id\":\"help\",\"teamId\":\"t\",\"userId\":\"pb\",\"messageType\":5,\"messageDate\":100,\"liveGiveUsers\":[\"pd\"],\"isDeleted\":false}"));
        // Four lives are in and isDeleted is false, so the request is still open with room for
        // exactly one more: the fifth life, which may close it in the same write.
        Store.ServerSet("TeamChat", "full", JObject.Parse("{\"id\":\"full\",\"teamId\":\"t\",\"userId\":\"pb\",\"messageType\":5,\"messageDate\":100,\"liveGiveUsers\":[\"p1\",\"p2\",\"p3\",\"p4\"],\"isDeleted\":false}"));
        // Differs from the requests in its messageType, 0 where they have 5, so a refusal here
        // shows that lives can be added to a help request but not to a plain text.
        Store.ServerSet("TeamChat", "text", JObject.Parse("{\"id\":\"text\",\"teamId\":\"t\",\"userId\":\"pb\",\"messageType\":0,\"messageDate\":100,\"liveGiveUsers\":[],\"isDeleted\":false}"));
        // The two lives differ in id and in isDeleted, where true means the life has been used:
        // sent must stay as it is, waiting may still be used by its owner pb.
        Store.ServerSet("LiveBank", "sent", JObject.Parse("{\"id\":\"sent\",\"userId\":\"pb\",\"username\":\"A\",\"isDeleted\":true}"));
        Store.ServerSet("LiveBank", "waiting", JObject.Parse("{\"id\":\"waiting\",\"userId\":\"pb\",\"username\":\"A\",\"isDeleted\":false}"));
        Store.ServerSet("Users", "pa", JObject.Parse("{\"id\":\"pa\",\"level\":30,\"teamId\":\"t\",\"country\":\"DE\"}"));
        return clients;
    }

    /// <summary>
    /// The id k-from must equal the document key the notice is written under, which the theory
    /// builds in the same way from the acting player.
    /// </summary>
    private static JObject Kick(string from, string about) =>
        JObject.Parse($"{{\"id\":\"k-{from}\",\"teamId\":\"t\",\"userId\":\"{from}\",\"selectedUserId\":\"{about}\",\"messageType\":6,\"messageDate\":200,\"isDeleted\":false}}");

    /// <summary>
    /// The rows hold the acting player, the write and whether the store accepts it. The middle text
    /// is also the key of the switch in the theory, so a new kind of write needs an arm of its own
    /// there; the final arm serves "uses its own life".
    /// </summary>
    public static TheoryData<string, string, bool> Writes() => new()
    {
        // kick notices
        { "pb", "kick notice about pd", false },
        { "pa", "kick notice about pd", true },
        { "pc", "kick notice about pd", false },
        // repair on view
        { "pc", "repairs the leader of t", false },
        { "pb", "repairs the leader of t", false },
        { "pc", "repairs the leader of u", true },
        { "pa", "repairs the leader of u", false },
        { "pc", "sets the country of t", false },
        { "pb", "sets the country of t", true },
        { "pc", "marks t deleted", false },
        // help answers
        { "pa", "adds itself to the request", true },
        { "pa", "adds another to the request", false },
        { "pb", "adds itself to its own request", false },
        { "pd", "adds itself again", false },
        { "pa", "adds a sixth life", false },
        { "pa", "adds the fifth life and closes it", true },
        { "pa", "adds itself to a text", false },
        { "pc", "adds itself to the request", false },
        { "pa", "moves the request's date", false },
        { "pb", "renews its request", true },
        { "pa", "closes the request with one life", true },
        { "pd", "closes the request with one life", false },
        { "pb", "reopens a closed record", false },
        // the lives bank
        { "pa", "sends pb a life", true },
        { "pc", "sends pb a life", false },
        { "pa", "sends pb a used life", false },
        { "pa", "restores pb's used life", false },
        { "pb", "rewrites its own used life", false },
        { "pb", "uses its own life", true },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Team_decisions_are_the_stores_not_the_clients(string who, string write, bool allowed)
    {
        var c = MakeTeams()[who];
        // Chat and Team send updates of single fields, while Life replaces the whole document, so
        // its JSON must carry the fields that are meant to stay.
        CloudResult<Unit> Chat(string id, params FieldUpdate[] u) => Await<Unit>(d => c.Update("TeamChat", id, u, d));
        CloudResult<Unit> Team(string id, params FieldUpdate[] u) => Await<Unit>(d => c.Update("Team", id, u, d));
        CloudResult<Unit> Life(string id, string json) => Await<Unit>(d => c.Set("LiveBank", id, JObject.Parse(json), d));
        // The list of givers is written whole, so a valid answer repeats those already there: pa
        // answering a request that holds pd sends pd and pa. Called with no ids it writes an empty
        // list, which is how a request is renewed.
        FieldUpdate Givers(params string[] ids) => FieldUpdate.Set("liveGiveUsers", new JArray(ids.Cast<object>().ToArray()));
        var closed = FieldUpdate.Set("isDeleted", true);

        // Some arms do more than their name shows. The sixth life sends six givers to a request
        // that holds four, and the fifth life is sent together with the closing flag. Reopening
        // first closes the request as its owner and goes on only if that succeeded, so the refusal
        // being tested is that of the reopening.
        var result = write switch
        {
            "kick notice about pd" => Await<Unit>(d => c.Set("TeamChat", "k-" + who, Kick(who, "pd"), d)),
            "repairs the leader of t" => Team("t", FieldUpdate.Set("adminUserId", who)),
            "repairs the leader of u" => Team("u", FieldUpdate.Set("adminUserId", who)),
            "sets the country of t" => Team("t", FieldUpdate.Set("country", "NL")),
            "marks t deleted" => Team("t", closed),
            "adds itself to the request" => Chat("help", Givers("pd", who)),
            "adds another to the request" => Chat("help", Givers("pd", "pc")),
            "adds itself to its own request" => Chat("help", Givers("pd", who)),
            "adds itself again" => Chat("help", Givers("pd", "pd")),
            "adds a sixth life" => Chat("full", Givers("p1", "p2", "p3", "p4", "p5", who)),
            "adds the fifth life and closes it" => Chat("full", Givers("p1", "p2", "p3", "p4", who), closed),
            "adds itself to a text" => Chat("text", Givers(who)),
            "moves the request's date" => Chat("help", FieldUpdate.Set("messageDate", 900)),
            "renews its request" => Chat("help", FieldUpdate.Set("messageDate", 900), Givers()),
            "closes the request with one life" => Chat("help", closed),
            "reopens a closed record" => Chat("help", closed).IsSuccess ? Chat("help", FieldUpdate.Set("isDeleted", false)) : default,
            "sends pb a life" => Life("new", "{\"id\":\"new\",\"userId\":\"pb\",\"username\":\"x\",\"isDeleted\":false}"),
            "sends pb a used life" => Life("new", "{\"id\":\"new\",\"userId\":\"pb\",\"username\":\"x\",\"isDeleted\":true}"),
            "restores pb's used life" => Life("sent", "{\"id\":\"sent\",\"userId\":\"pb\",\"username\":\"x\",\"isDeleted\":false}"),
            "rewrites its own used life" => Life("sent", "{\"id\":\"sent\",\"userId\":\"pb\",\"username\":\"A\",\"isDeleted\":true,\"note\":1}"),
            _ => Life("waiting", "{\"id\":\"waiting\",\"userId\":\"pb\",\"username\":\"A\",\"isDeleted\":true}"),
        };

        Assert.True(allowed == result.IsSuccess, write + ": " + result);
        // Checking the code matters because a missing document or a malformed write would also
        // fail, and would say nothing about the rules.
        if (!allowed) Assert.Equal(CloudErrorCode.PermissionDenied, result.Error!.Code);
    }

    [Fact]
    public void Six_members_answering_one_request_at_once_give_five_lives_and_the_sixth_is_not_credited()
    {
        var clients = new List<(string Id, LocalCloudDatabase Db)>();
        var ids = Enumerable.Range(1, 6).Select(i => "m" + i).ToList();
        // The asker is appended last, so that taking the first six clients below leaves it out and
        // just the members answer.
        foreach (var id in ids.Append("asker"))
        {
            clients.Add((id, SignedIn(Store.CreateClient(id), id)));
            Store.ServerSet("Users", id, JObject.Parse($"{{\"id\":\"{id}\",\"teamId\":\"t\"}}"));
        }
        Store.ServerSet("Team", "t", new JObject
        {
            ["id"] = "t", ["adminUserId"] = "asker", ["memberIds"] = new JArray(ids.Append("asker").Cast<object>().ToArray()), ["memberCount"] = 7,
        });
        Store.ServerSet("TeamChat", "help", JObject.Parse("{\"id\":\"help\",\"teamId\":\"t\",\"userId\":\"asker\",\"messageType\":5,\"messageDate\":100,\"liveGiveUsers\":[],\"isDeleted\":false}"));

        var answers = new List<bool>();
        // The six transactions are started without pumping in between, so they compete for the
        // same document. An answer counts as true only if the transaction succeeded and the plan
        // accepted the life; a failed transaction and a refused life both count as false.
        foreach (var (id, db) in clients.Take(6))
            db.RunTransaction<bool>("TeamChat", "help", doc => TeamMembership.GiveLifePlan(doc, id), r => answers.Add(r.IsSuccess && r.Value));
        PumpUntil(() => answers.Count == 6);

        // Which member loses is not fixed, so the test counts: five credited answers must match
        // five stored givers, and the fifth life must have closed the request.
        Assert.Equal(5, answers.Count(a => a));
        var request = Store.ServerGet("TeamChat", "help")!;
        Assert.Equal(5, ((JArray)request["liveGiveUsers"]!).Count);
        Assert.True((bool)request["isDeleted"]!);
    }
}
