/*
 * Writes good and bad texts through store clients, checks which are taken, and looks at what is
 * left after the store is reopened. Admin signs in pa and sets up the user and team that the
 * writes refer to. The two theories name their cases and look the text up in Lines or in a switch,
 * so a row, its text and its verdict have to be changed together. The last test goes through
 * FirestoreManager instead, to see how the game's own chat send handles a refusal.
 */
using Newtonsoft.Json.Linq;
using Quenvale.Engine;
using Quenvale.Game.Cloud;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Social;

namespace Quenvale.Game.Tests.Cloud;

/// <summary>
/// Texts a client writes into documents other players read: malformed text is refused for every document, control
/// characters and over-long texts for team and chat documents; each refusal reaches the writer's callback, and
/// what was refused is neither seen nor kept across a restart.
/// </summary>
public class StoreTextTests : CloudFixture
{
    /// <summary>
    /// Puts the result's own text into the failure message, so a failed setup step shows the
    /// store's reason.
    /// </summary>
    private static void Ok<T>(CloudResult<T> r) => Assert.True(r.IsSuccess, r.ToString());

    /// <summary>
    /// Shared by Admin's client and the manager in the last test, so both are the same device to
    /// the store.
    /// </summary>
    private readonly MemoryCloudKeyChain _device = new("device-a");

    /// <summary>Admin pa of team t, signed in.</summary>
    private LocalCloudDatabase Admin()
    {
        var a = SignedIn(Store.CreateClient("admin", _device), "pa");
        Ok(Await<Unit>(d => a.Set("Users", "pa", JObject.Parse("{\"id\":\"pa\",\"level\":30,\"teamId\":\"t\"}"), d)));
        Ok(Await<Unit>(d => a.Set("Team", "t", JObject.Parse(
            "{\"id\":\"t\",\"name\":\"Owls\",\"desc\":\"\",\"adminUserId\":\"pa\",\"memberIds\":[\"pa\"],\"memberCount\":1,\"requiredLevel\":1,\"isDeleted\":false}"), d)));
        return a;
    }

    /// <summary>
    /// Team and user match the documents Admin writes, so between rows only the message can decide
    /// the outcome.
    /// </summary>
    private static JObject Line(string id, string message) =>
        new() { ["id"] = id, ["teamId"] = "t", ["userId"] = "pa", ["username"] = "Ann", ["message"] = message, ["messageType"] = 0, ["liveGiveUsers"] = new JArray() };

    /// <summary>
    /// U+1F600 takes two UTF-16 chars, so 60 emoji are 120 chars, the same length as the longest
    /// letter row allowed, and 61 are 122.
    /// </summary>
    private static string Emoji(int count) => string.Concat(Enumerable.Repeat("\U0001F600", count));

    // Named rows: the test runner would turn a lone surrogate in a row's data into a replacement character.
    private static readonly Dictionary<string, string> Lines = new()
    {
        ["lone high surrogate"] = "hi \uD83D",
        ["lone low surrogate"] = "lone \uDE00 here",
        ["reversed pair"] = "pair \uDE00\uD83D",
        ["bell"] = "bell \u0007",
        ["line break"] = "two\nlines",
        ["line separator"] = "line \u2028 separator",
        ["120 letters"] = new string('a', 120),
        ["121 letters"] = new string('a', 121),
        ["60 emoji"] = Emoji(60),
        ["61 emoji"] = Emoji(61),
        ["markup and an emoji"] = "<color=red>plain markup is text</color> \U0001F600",
    };

    /// <summary>
    /// Each name must be a key of Lines, or the lookup in the test throws. The verdicts put the
    /// limit between 120 and 121 chars.
    /// </summary>
    public static TheoryData<string, bool> ChatLines() => new()
    {
        { "lone high surrogate", false },
        { "lone low surrogate", false },
        { "reversed pair", false },
        { "bell", false },
        { "line break", false },
        { "line separator", false },
        { "120 letters", true },
        { "121 letters", false },
        { "60 emoji", true },
        { "61 emoji", false },
        { "markup and an emoji", true },
    };

    [Theory]
    [MemberData(nameof(ChatLines))]
    public void A_chat_line_is_kept_only_when_its_text_is_well_formed_printable_and_short_enough(string line, bool kept)
    {
        var message = Lines[line];
        var a = Admin();
        var result = Await<Unit>(d => a.Set("TeamChat", "m1", Line("m1", message), d));

        Assert.True(kept == result.IsSuccess, result.ToString());
        // The code shows that the text was at fault; a refusal for missing rights would not pass
        // here.
        if (!kept) Assert.Equal(CloudErrorCode.InvalidArgument, result.Error!.Code);
        // The store goes on writing, and a restart keeps exactly what it said it kept.
        Ok(Await<Unit>(d => a.Set("TeamChat", "m2", Line("m2", "after"), d)));
        ReopenStore();
        // Compares the whole message, so a kept line must come back unaltered and a refused one
        // must be absent, not shortened or repaired.
        Assert.Equal(kept ? message : null, (string?)Store.ServerGet("TeamChat", "m1")?["message"]);
        Assert.Equal("after", (string?)Store.ServerGet("TeamChat", "m2")!["message"]);
    }

    /// <summary>
    /// Each name selects an arm of the switch in the test. "player name with a line break" has no
    /// arm of its own and takes the default, so a new row needs its own arm.
    /// </summary>
    public static TheoryData<string, bool> TeamWrites() => new()
    {
        { "name of 24", true },
        { "name of 25", false },
        { "name with a tab", false },
        { "description of 80", true },
        { "description of 81", false },
        { "description with a line break", false },
        { "description with a lone surrogate", false },
        { "a key with a lone surrogate", false },
        { "an id with a lone surrogate", false },
        { "player document with a lone surrogate", false },
        { "player name with a line break", true },
        { "a team text set to a null string", true },
    };

    [Theory]
    [MemberData(nameof(TeamWrites))]
    public void Team_texts_are_bounded_and_malformed_text_is_refused_in_any_document(string write, bool allowed)
    {
        var a = Admin();
        // Changes one field of the existing team, so name, description and verdict can be tested
        // apart from the rest of the document.
        CloudResult<Unit> Team(string field, string value) => Await<Unit>(d => a.Update("Team", "t", new[] { FieldUpdate.Set(field, value) }, d));
        // Malformed text is tried as a value, as a field name and as a document id, in Team, Users
        // and Feedbacks; the length and control character rows touch only the team.
        var result = write switch
        {
            "name of 24" => Team("name", new string('n', 24)),
            "name of 25" => Team("name", new string('n', 25)),
            "name with a tab" => Team("name", "Ow\tls"),
            "description of 80" => Team("desc", new string('d', 80)),
            "description of 81" => Team("desc", new string('d', 81)),
            "description with a line break" => Team("desc", "one\r\ntwo"),
            "description with a lone surrogate" => Team("desc", "x\uD83D"),
            "a key with a lone surrogate" => Await<Unit>(d => a.SetMerge("Users", "pa", new JObject { ["k\uDC00"] = 1 }, null, d)),
            "an id with a lone surrogate" => Await<Unit>(d => a.Set("Feedbacks", "f\uD800", JObject.Parse("{\"UserId\":\"pa\"}"), d)),
            "player document with a lone surrogate" => Await<Unit>(d => a.SetMerge("Users", "pa", new JObject { ["username"] = "\uD83DAnn" }, null, d)),
            // A null string is a null value, not malformed text.
            "a team text set to a null string" => Await<Unit>(d => a.SetMerge("Team", "t", new JObject { ["desc"] = (string?)null }, null, d)),
            // Player names are the profile's to bound; only team and chat texts are held to these rules here.
            _ => Await<Unit>(d => a.SetMerge("Users", "pa", new JObject { ["username"] = "A\nnn" }, null, d)),
        };

        Assert.True(allowed == result.IsSuccess, write + ": " + result);
        if (!allowed) Assert.Equal(CloudErrorCode.InvalidArgument, result.Error!.Code);
        ReopenStore();
        // Reading both documents after the reopen shows that a refused write left nothing that
        // keeps the store from loading.
        Assert.Equal("pa", (string?)Store.ServerGet("Users", "pa")!["id"]);
        Assert.Equal(1, Store.Count("Team"));
    }

    [Fact]
    public void The_games_chat_send_of_a_malformed_line_is_refused_once_logged_and_not_repeated()
    {
        // The returned client is not needed; the call is made for the user, the team and pa's
        // sign-in on _device.
        Admin();
        var host = new TestCloudHost { Current = new User { id = "pa", username = "Ann", teamId = "t" } };
        var manager = FirestoreManager.Create(Store.CreateClient("game", _device), host);
        try
        {
            var bound = false;
            // Binds the manager to the player Admin signed in from the same key-chain, so the chat
            // lines are sent as pa.
            manager.BindPlayer("pa", () => bound = true);
            PumpUntil(() => bound);
            manager.AddTeamChatMessage(new TeamMessage { id = "bad", teamId = "t", userId = "pa", username = "Ann", message = "hi \uD83D", liveGiveUsers = new() });
            manager.AddTeamChatMessage(new TeamMessage { id = "good", teamId = "t", userId = "pa", username = "Ann", message = "hi \U0001F600", liveGiveUsers = new() });
            PumpUntil(() => Store.ServerGet("TeamChat", "good") is not null);
            // Three seconds of game time: a repeat would have come after one.
            GameLoop.RunFrames(180, 1f / 60f);
            Settle(200);

            Assert.Null(Store.ServerGet("TeamChat", "bad"));
            // Exactly one error is expected; a repeated send would be refused and logged again.
            Assert.Single(LogSink.Errors, e => e.Contains("AddTeamChatMessage") && e.Contains("Malformed text"));
        }
        finally
        {
            // Runs even when an assertion fails, so the manager does not live on into the next
            // test.
            EngineObject.Destroy(manager.gameObject);
            GameLoop.RunFrames(1);
        }
    }
}
