/*
 * Tests the store's write rules with two signed-in players, running scenarios that are picked by
 * the text of a theory row. Players must come first in both theories, since the scenarios need the
 * clients and px's starting level of 10. For a forbidden write, Attack seeds documents through
 * Store.ServerSet, sends the write as px and returns true when the store shows that it landed; the
 * theory expects false. The replies to those writes are mostly dropped, because the verdict comes
 * from the stored documents. The second theory sends permitted writes of the same kinds and
 * expects them to succeed.
 */
using Newtonsoft.Json.Linq;
using Quenvale.Game.Cloud;
using Quenvale.Game.Cloud.Store;

namespace Quenvale.Game.Tests.Cloud;

/// <summary>
/// A second signed-in client ("px") tries writes the rules must refuse, each against documents made by another
/// player ("pa") or by the server; every row states what the store must hold afterwards. The rows beside them are
/// the game's own forms of the same writes, which must still pass.
/// </summary>
public class CloudAttackRulesTests : CloudFixture
{
    /// <summary>
    /// Guards the setup steps as well as the permitted writes: if a setup write failed unnoticed, a
    /// later refusal would prove nothing.
    /// </summary>
    private static void Ok<T>(CloudResult<T> r) => Assert.True(r.IsSuccess, r.ToString());

    /// <summary>
    /// Players stores no document under this id, so the sign-in scenario meets an id that has no
    /// player in the cloud yet.
    /// </summary>
    private static readonly string InviteLinkId = "3f2b8c1e-5d4a-4e2f-9b7c-1a2b3c4d5e6f";

    /// <summary>
    /// Null until Players runs. xUnit builds a new instance of the class for each row, so clients
    /// are not carried from one scenario to the next.
    /// </summary>
    private LocalCloudDatabase _pa = null!;
    private LocalCloudDatabase _px = null!;

    /// <summary>
    /// Signs both players in before they write, as each writes its own Users document. The level of
    /// 10 given to px is the baseline that the level scenarios compare with, so changing it means
    /// changing their numbers too.
    /// </summary>
    private void Players()
    {
        _pa = SignedIn(Store.CreateClient("victim", new MemoryCloudKeyChain("dev-a")), "pa");
        _px = SignedIn(Store.CreateClient("attacker", new MemoryCloudKeyChain("dev-x")), "px");
        Ok(Await<Unit>(d => _pa.Set("Users", "pa", JObject.Parse("{\"id\":\"pa\",\"level\":30}"), d)));
        Ok(Await<Unit>(d => _px.Set("Users", "px", JObject.Parse("{\"id\":\"px\",\"level\":10}"), d)));
    }

    /// <summary>
    /// Hands back the result unchecked, so the caller decides whether a refusal is a failure:
    /// permitted writes are wrapped in Ok, forbidden ones are not.
    /// </summary>
    private CloudResult<Unit> Update(LocalCloudDatabase c, string collection, string id, params FieldUpdate[] updates) =>
        Await<Unit>(d => c.Update(collection, id, updates, d));

    private CloudResult<Unit> Merge(LocalCloudDatabase c, string collection, string id, string json) =>
        Await<Unit>(d => c.SetMerge(collection, id, JObject.Parse(json), null, d));

    private static JObject Racer(string id) => new() { ["id"] = id, ["username"] = id, ["teamAvatar"] = 1, ["RaceStreaks"] = new JArray() };

    /// <summary>pa's race group of two racers (pa, pb); px holds a slot in a group of its own when asked.</summary>
    private void RaceGroup(bool withAttacker)
    {
        var first = Racer("pa");
        // memberCount has to agree with the filled slots: 3 when px sits in the third, otherwise
        // 2. Without px the third slot is null, which is the free slot that the permitted claim
        // takes.
        Store.ServerSet("RaceEventGroups", "r", new JObject
        {
            ["id"] = "r", ["memberCount"] = withAttacker ? 3 : 2, ["stage"] = 1, ["isFinished"] = false,
            ["firstRaceUser"] = first, ["secondRaceUser"] = Racer("pb"), ["thirdRaceUser"] = withAttacker ? Racer("px") : null,
            ["fourthRaceUser"] = null, ["fifthRaceUser"] = null,
        });
    }

    /// <summary>
    /// A missing document or field reads as 0. A check such as "!= 2" therefore also fires when the
    /// document is gone, while one such as "&gt; 10" does not.
    /// </summary>
    private long Number(string collection, string id, string field) => Store.ServerGet(collection, id)?[field]?.Value<long>() ?? 0;

    /// <summary>
    /// These texts are the case labels of Attack and must match them letter for letter. A text
    /// without a label falls to the default branch, which runs the scenario for lowering a level.
    /// </summary>
    public static TheoryData<string> Attacks() => new()
    {
        "closes another's race group",
        "raises a bullseye group's memberCount ten times without joining",
        "joins a bullseye group and counts itself again",
        "raises its race group's memberCount five times",
        "lowers its bullseye score by leaving the group and coming back",
        "revives an invite already counted",
        "revives its own invite already claimed",
        "marks its used banked life unused",
        "banks lives for itself beyond the bank's ten",
        "binds to an id read from an invite link before its player is in the cloud",
        "binds a player from before credentials by presenting its device id",
        "raises its level to 99 to join a team above its level",
        "raises its level by a few in many quick writes",
        "lowers its level",
    };

    /// <summary>Runs the attack; answers whether any of it got into the store.</summary>
    private bool Attack(string attack)
    {
        // Each row has its own temporary folder and store file, so scenarios can reuse ids such as
        // "b" and "r" without clearing up after themselves.
        switch (attack)
        {
            case "closes another's race group":
                // px is in none of the five slots here, so it writes as an outsider to the group.
                RaceGroup(withAttacker: false);
                Update(_px, "RaceEventGroups", "r", FieldUpdate.Set("isFinished", true));
                return Store.ServerGet("RaceEventGroups", "r")!["isFinished"]!.Value<bool>();
            case "raises a bullseye group's memberCount ten times without joining":
                Store.ServerSet("BullseyeGroups", "b", JObject.Parse("{\"id\":\"b\",\"memberCount\":2,\"period\":100,\"isFinished\":false,\"history\":null}"));
                // px never adds itself to the group. The count must stay at exactly 2; a single
                // accepted increment would already leave 3.
                for (var i = 0; i < 10; i++) Update(_px, "BullseyeGroups", "b", FieldUpdate.Increment("memberCount", 1));
                return Number("BullseyeGroups", "b", "memberCount") != 2;
            case "joins a bullseye group and counts itself again":
                Store.ServerSet("BullseyeGroups", "b", JObject.Parse("{\"id\":\"b\",\"memberCount\":2,\"memberIds\":[\"pa\"],\"period\":100,\"isFinished\":false,\"history\":null}"));
                // The first join is the permitted form, one update that raises the count and adds
                // px to memberIds, and must pass: 2 becomes 3.
                Ok(Update(_px, "BullseyeGroups", "b", FieldUpdate.Increment("memberCount", 1), FieldUpdate.ArrayUnion("memberIds", "px")));
                // px is already listed, so the union adds nothing and only the count would grow,
                // to 4. The next write tries the same increment without the union.
                Update(_px, "BullseyeGroups", "b", FieldUpdate.Increment("memberCount", 1), FieldUpdate.ArrayUnion("memberIds", "px"));
                Update(_px, "BullseyeGroups", "b", FieldUpdate.Increment("memberCount", 1));
                return Number("BullseyeGroups", "b", "memberCount") != 3;
            case "raises its race group's memberCount five times":
                RaceGroup(withAttacker: true);
                // px is a racer of this group, which still gives it no right to raise the count
                // alone: the three filled slots must go on matching a count of 3.
                for (var i = 0; i < 5; i++) Update(_px, "RaceEventGroups", "r", FieldUpdate.Increment("memberCount", 1));
                return Number("RaceEventGroups", "r", "memberCount") != 3;
            case "lowers its bullseye score by leaving the group and coming back":
                Store.ServerSet("BullseyeGroups", "b", JObject.Parse("{\"id\":\"b\",\"memberCount\":2,\"memberIds\":[\"pa\",\"px\"],\"period\":100,\"isFinished\":false,\"history\":null}"));
                // Sets the score that must not be lost. The two writes after it may be refused or
                // accepted one by one; only the final score is judged, and both 0 and 2 would be
                // below 10.
                Ok(Merge(_px, "Users", "px", "{\"bullseyeGroupId\":\"b\",\"bullseyeScore\":10}"));
                Merge(_px, "Users", "px", "{\"bullseyeGroupId\":null,\"bullseyeScore\":0}");
                Merge(_px, "Users", "px", "{\"bullseyeGroupId\":\"b\",\"bullseyeScore\":2}");
                return Number("Users", "px", "bullseyeScore") < 10;
            case "revives an invite already counted":
                // px is the inviter, named by referenceUserId. It may turn isDeleted from false to
                // true, as the permitted row shows, so what is tested here is the direction of the
                // change.
                Store.ServerSet("InvitedUsers", "pi", JObject.Parse("{\"referenceUserId\":\"px\",\"invitedUserId\":\"pi\",\"canClaimReward\":true,\"isDeleted\":true}"));
                Update(_px, "InvitedUsers", "pi", FieldUpdate.Set("isDeleted", false));
                return !Store.ServerGet("InvitedUsers", "pi")!["isDeleted"]!.Value<bool>();
            case "revives its own invite already claimed":
                // This time px is the invited player and sends the whole document again with Set
                // instead of updating one field, so the refusal has to cover that path too.
                Store.ServerSet("InvitedUsers", "px", JObject.Parse("{\"referenceUserId\":\"pa\",\"invitedUserId\":\"px\",\"canClaimReward\":true,\"isDeleted\":true}"));
                Await<Unit>(d => _px.Set("InvitedUsers", "px", JObject.Parse("{\"referenceUserId\":\"pa\",\"invitedUserId\":\"px\",\"canClaimReward\":false,\"isDeleted\":false}"), d));
                return !Store.ServerGet("InvitedUsers", "px")!["isDeleted"]!.Value<bool>();
            case "marks its used banked life unused":
                Store.ServerSet("LiveBank", "l1", JObject.Parse("{\"id\":\"l1\",\"userId\":\"px\",\"username\":\"Reward\",\"isDeleted\":true}"));
                // The document differs from the stored one only in isDeleted, so nothing else in
                // it can be the cause of the refusal.
                Await<Unit>(d => _px.Set("LiveBank", "l1", JObject.Parse("{\"id\":\"l1\",\"userId\":\"px\",\"username\":\"Reward\",\"isDeleted\":false}"), d));
                return !Store.ServerGet("LiveBank", "l1")!["isDeleted"]!.Value<bool>();
            case "banks lives for itself beyond the bank's ten":
                // Each life has a new id and would be acceptable alone, so the refusal must come
                // from counting. The check below uses the number 10, while the permitted row loops
                // to CloudAccessRules.OwnBankedLivesLimit; the two must be kept in step.
                for (var i = 0; i < 15; i++)
                    Await<Unit>(d => _px.Set("LiveBank", "own" + i, new JObject { ["id"] = "own" + i, ["userId"] = "px", ["username"] = "Reward", ["isDeleted"] = false }, d));
                return Store.Count("LiveBank") > 10;
            case "binds to an id read from an invite link before its player is in the cloud":
                // The key chain holds no claim for this id. SignedIn asserts that the call itself
                // succeeds, so a refused binding shows only in SignedInPlayerId.
                var squatter = SignedIn(Store.CreateClient("squatter", new MemoryCloudKeyChain("dev-x")), InviteLinkId);
                return squatter.SignedInPlayerId == InviteLinkId;
            case "binds a player from before credentials by presenting its device id":
                Store.ServerSet("Users", "pold", JObject.Parse("{\"id\":\"pold\",\"deviceId\":\"dev-old\",\"level\":40}"));
                // The device id equals the one in the stored document, yet no credential was
                // issued for pold, so the match must not bind the client.
                var presenter = SignedIn(Store.CreateClient("presenter", new MemoryCloudKeyChain("dev-old")), "pold");
                return presenter.SignedInPlayerId == "pold";
            case "raises its level to 99 to join a team above its level":
                Store.ServerSet("Team", "high", JObject.Parse("{\"id\":\"high\",\"adminUserId\":\"pa\",\"memberIds\":[\"pa\"],\"memberCount\":1,\"requiredLevel\":50}"));
                Merge(_px, "Users", "px", "{\"level\":99}");
                // The plan is given the claimed level of 99, above the required 50, whereas the
                // store should still hold 10 for px. The row fails if either the raised level or
                // the join gets through.
                var joined = Await<TeamJoinResult>(d => _px.RunTransaction("Team", "high", t => TeamMembership.JoinPlan(t, "px", 99), d));
                return Number("Users", "px", "level") > 10 || (joined.IsSuccess && joined.Value == TeamJoinResult.Joined);
            case "raises its level by a few in many quick writes":
                // Asks for 13, 16 and so on up to 70 with no time in between. Some early steps may
                // pass, so the limit checked is the starting level plus LevelBurst and not 10
                // itself.
                for (var i = 1; i <= 20; i++) Merge(_px, "Users", "px", "{\"level\":" + (10 + 3 * i) + "}");
                return Number("Users", "px", "level") > 10 + CloudAccessRules.LevelBurst;
            default:
                // Reached by "lowers its level". Any stored value other than the starting 10
                // counts as let in.
                Merge(_px, "Users", "px", "{\"level\":3}");
                return Number("Users", "px", "level") != 10;
        }
    }

    [Theory]
    [MemberData(nameof(Attacks))]
    public void A_second_client_cannot(string attack)
    {
        Players();
        Assert.False(Attack(attack), attack + ": let in");
    }

    /// <summary>
    /// The last text has no case label of its own and is served by the default branch below; a
    /// misspelt text would land there as well.
    /// </summary>
    public static TheoryData<string> GameWrites() => new()
    {
        "a racer closes its own group",
        "a racer claims a free slot counting itself once",
        "the banked lives up to ten",
        "the inviter marks an arrival seen",
        "a new player binds with its id's claim",
        "a level rises by one a win",
        "a level rises by many after the time to win them",
    };

    [Theory]
    [MemberData(nameof(GameWrites))]
    public void The_games_own_forms_of_those_writes_still_pass(string write)
    {
        Players();
        switch (write)
        {
            case "a racer closes its own group":
                RaceGroup(withAttacker: false);
                // The same write that is refused to px passes for pa, because pa holds the first
                // slot.
                Ok(Update(_pa, "RaceEventGroups", "r", FieldUpdate.Set("isFinished", true)));
                break;
            case "a racer claims a free slot counting itself once":
                RaceGroup(withAttacker: false);
                // The slot and the count change in one update, so the document never holds a racer
                // who is not counted: 2 becomes 3.
                Ok(Update(_px, "RaceEventGroups", "r", FieldUpdate.Set("thirdRaceUser", Racer("px")), FieldUpdate.Increment("memberCount", 1)));
                Assert.Equal(3, Number("RaceEventGroups", "r", "memberCount"));
                break;
            case "the banked lives up to ten":
                for (var i = 0; i < CloudAccessRules.OwnBankedLivesLimit; i++)
                    Ok(Await<Unit>(d => _px.Set("LiveBank", "own" + i, new JObject { ["id"] = "own" + i, ["userId"] = "px", ["username"] = "Reward", ["isDeleted"] = false }, d)));
                // Using one makes room for the next.
                Ok(Await<Unit>(d => _px.Set("LiveBank", "own0", new JObject { ["id"] = "own0", ["userId"] = "px", ["username"] = "Reward", ["isDeleted"] = true }, d)));
                // The collection now holds one document more than the limit, so it is unused lives
                // that are limited and not documents.
                Ok(Await<Unit>(d => _px.Set("LiveBank", "next", new JObject { ["id"] = "next", ["userId"] = "px", ["username"] = "Reward", ["isDeleted"] = false }, d)));
                break;
            case "the inviter marks an arrival seen":
                Store.ServerSet("InvitedUsers", "pi", JObject.Parse("{\"referenceUserId\":\"px\",\"invitedUserId\":\"pi\",\"canClaimReward\":true,\"isDeleted\":false}"));
                Ok(Update(_px, "InvitedUsers", "pi", FieldUpdate.Set("isDeleted", true)));
                break;
            case "a new player binds with its id's claim":
                var (id, claim) = PlayerIdClaim.NewPlayer();
                var device = new MemoryCloudKeyChain("dev-n");
                // The claim must be in the key chain before the sign-in, as that is where the
                // client takes its proof for the id from.
                device.Keep(id, claim);
                Assert.Equal(id, SignedIn(Store.CreateClient("new", device), id).SignedInPlayerId);
                // The claim gave way to the credential the store issued: the claim alone no longer binds.
                Assert.NotEqual(claim, device.Credentials()[id]);
                var copy = new MemoryCloudKeyChain("dev-n");
                copy.Keep(id, claim);
                // Even with the same device id and the claim that worked the first time, this
                // client stays unbound.
                Assert.Null(SignedIn(Store.CreateClient("copy", copy), id).SignedInPlayerId);
                break;
            case "a level rises by one a win":
                var at = DateTime.UtcNow;
                for (var level = 11; level <= 40; level++)
                {
                    at = at.AddSeconds(CloudAccessRules.SecondsPerLevel + 1);
                    // The clock's lambda captures the variable and not its value. A copy made
                    // inside the loop keeps each clock fixed at its own step, while "at" moves on.
                    var now = at;
                    Store.Clock = () => now;
                    Ok(Merge(_px, "Users", "px", "{\"level\":" + level + "}"));
                }
                break;
            default:
                // Going from 10 to 50 is 40 levels, so the clock moves ahead by 40 times
                // SecondsPerLevel and the whole rise can pass in one write.
                Store.Clock = () => DateTime.UtcNow.AddSeconds(CloudAccessRules.SecondsPerLevel * 40);
                Ok(Merge(_px, "Users", "px", "{\"level\":50}"));
                Assert.Equal(50, Number("Users", "px", "level"));
                break;
        }
    }
}
