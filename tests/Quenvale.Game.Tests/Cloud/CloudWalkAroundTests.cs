/*
 * Checks that a player's sign-in rests on a credential in the device's key chain, and that
 * identifying fields cannot be recovered by other players through reads, queries or listeners.
 * Several clients share one store, each with its own key chain: Victim creates the owner pv, and
 * other clients then try its id, its device id or queries on its hidden values. A sign-in that is
 * not bound still reports success, so the tests look at SignedInPlayerId, which is then null.
 * Queries are tried online and again with the network off, where the client's cache answers.
 */
using Newtonsoft.Json.Linq;
using Quenvale.Game.Cloud;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Player.Services;

namespace Quenvale.Game.Tests.Cloud;

/// <summary>
/// A second client tries to walk around the store's rules: taking over another player's sign-in, and recovering
/// hidden fields through queries. Each walk-around is refused while the owner's own paths keep working.
/// </summary>
public class CloudWalkAroundTests : CloudFixture
{
    /// <summary>
    /// The queries further down are chosen to match these values, and the asserts on coins and
    /// level repeat its 10 and 5, so change them together.
    /// </summary>
    private const string VictimDoc =
        "{\"id\":\"pv\",\"deviceId\":\"dev-victim\",\"facebookId\":\"fb-victim\",\"pushToken\":\"tok-victim\",\"oneSignalId\":\"os-victim\","
        + "\"coins\":10,\"level\":5,\"country\":\"TR\",\"score\":3}";

    private static void Ok<T>(CloudResult<T> r) => Assert.True(r.IsSuccess, r.ToString());

    /// <summary>
    /// A success has no error and gives a null code, so it fails here. So does any other error
    /// code, which keeps an unrelated failure from passing as a refusal.
    /// </summary>
    private static void Refused<T>(CloudResult<T> r) => Assert.Equal(CloudErrorCode.PermissionDenied, r.Error?.Code);

    /// <summary>The victim's device: signed in as pv, its document written with its hidden fields.</summary>
    private LocalCloudDatabase Victim()
    {
        // The sign-in comes first: it leaves pv's credential in the key chain, and the write of
        // pv's document depends on being bound to pv.
        var victim = SignedIn(Store.CreateClient("victim", new MemoryCloudKeyChain("dev-victim")), "pv");
        Ok(Await<Unit>(d => victim.Set("Users", "pv", JObject.Parse(VictimDoc), d)));
        return victim;
    }

    private static void AssertNoHiddenFields(JObject doc)
    {
        // The indexer gives null only for an absent key; a field holding JSON null would give a
        // token and fail. Hidden fields must therefore be removed, not blanked.
        foreach (var f in CloudPrivacy.IdentifyingFields) Assert.Null(doc[f]);
    }

    // ---- sign-in ----

    [Fact]
    public void Naming_another_players_id_without_its_credential_signs_in_a_stranger_who_can_neither_read_nor_write_it()
    {
        var victim = Victim();
        // Kept so that the end of the test can search the log lines for it.
        var secret = ((MemoryCloudKeyChain)victim.KeyChain).Credentials()["pv"];

        // The attacker even presents the victim's device id: a credential, once issued, is the only proof.
        var attacker = SignedIn(Store.CreateClient("attacker", new MemoryCloudKeyChain("dev-victim")), "pv");
        Assert.Null(attacker.SignedInPlayerId);
        // Reading another player's document is allowed and returns data; only the identifying
        // fields must be missing from it.
        AssertNoHiddenFields(Await<DocumentSnapshot>(d => attacker.Get("Users", "pv", ReadSource.Server, d)).Value!.Data!);
        // A merge and an increment reach the store by different calls, so both are tried against
        // pv's document.
        Refused(Await<Unit>(d => attacker.SetMerge("Users", "pv", JObject.Parse("{\"coins\":99999,\"level\":999}"), null, d)));
        Refused(Await<Unit>(d => attacker.Update("Users", "pv", new[] { FieldUpdate.Increment("score", 1000) }, d)));
        // A made-up credential is no better.
        var forger = new MemoryCloudKeyChain();
        forger.Keep("pv", Convert.ToBase64String(new byte[32]));
        Assert.Null(SignedIn(Store.CreateClient("forger", forger), "pv").SignedInPlayerId);

        var doc = Store.ServerGet("Users", "pv")!;
        Assert.Equal(10, (int)doc["coins"]!);
        Assert.Equal(5, (int)doc["level"]!);
        // The owner goes on as before, and its credential is in no log line.
        Ok(Await<Unit>(d => victim.SetMerge("Users", "pv", JObject.Parse("{\"coins\":11}"), null, d)));
        Assert.Equal(11, (int)Store.ServerGet("Users", "pv")!["coins"]!);
        Assert.DoesNotContain(LogSink.Lines, l => l.Message.Contains(secret, StringComparison.Ordinal));
        // The refused attempt must leave a trace that names the player id, while the line above
        // makes sure that the credential itself is not logged.
        Assert.Contains(LogSink.Lines, l => l.Message.Contains("sign-in as pv without its credential", StringComparison.Ordinal));
    }

    /// <summary>
    /// Every row expects the same outcome, including the first one, where the presented device id
    /// equals the stored one.
    /// </summary>
    public static TheoryData<string?, string?> MigrationCases() => new()
    {
        // document's deviceId, device id presented
        { "dev-old", "dev-old" },
        { "dev-old", "dev-other" },
        { "dev-old", null },
        { "", "" },
        { null, "dev-old" },
    };

    [Theory]
    [MemberData(nameof(MigrationCases))]
    public void A_player_from_before_credentials_is_bound_by_no_device_id_only_by_a_credential_the_server_issues(string? documentDevice, string? presented)
    {
        var doc = new JObject { ["id"] = "old", ["coins"] = 7 };
        // A null case leaves the field out of the document instead of storing a JSON null.
        if (documentDevice is not null) doc["deviceId"] = documentDevice;
        Store.ServerSet("Users_Test", "old", doc);

        // Anyone may know a device id (it names the device, it is no secret): it proves nothing.
        var keyChain = new MemoryCloudKeyChain(presented);
        var client = SignedIn(Store.CreateClient("device", keyChain), "old");
        Assert.Null(client.SignedInPlayerId);
        // The refused sign-in must not leave an entry behind either, or the next attempt from this
        // device would have something to present.
        Assert.False(keyChain.Credentials().ContainsKey("old"));
        Assert.Equal(CloudErrorCode.PermissionDenied, Await<Unit>(d => client.SetMerge("Users_Test", "old", JObject.Parse("{\"coins\":8}"), null, d)).Error?.Code);

        // The server's own tool issues its credential (an account recovery); the device holding it is bound.
        keyChain.Keep("old", Store.ServerIssueCredential("old"));
        var recovered = SignedIn(Store.CreateClient("recovered", keyChain), "old");
        Assert.Equal("old", recovered.SignedInPlayerId);
        Assert.True(Await<Unit>(d => recovered.SetMerge("Users_Test", "old", JObject.Parse("{\"coins\":8}"), null, d)).IsSuccess);
    }

    [Fact]
    public void The_games_credentials_live_in_the_key_chain_file_and_survive_a_restart_of_store_and_game()
    {
        var folder = Path.Combine(Folder, "keychain");
        // Each call builds a new key chain over the same folder. What a second one knows can only
        // come from the file, as after a restart of the game.
        CloudCredentialKeyChain Device() => new(() => new FileKeyChainStore(folder), () => "dev-1");
        var first = SignedIn(Store.CreateClient("game", Device()), "p1");
        Assert.Equal("p1", first.SignedInPlayerId);
        var file = Path.Combine(folder, CloudCredentialKeyChain.EntryName);
        Assert.True(File.Exists(file));
        // File.GetUnixFileMode is not supported on Windows. Elsewhere the file must be readable
        // and writable by its owner alone.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        var secret = (string)JObject.Parse(File.ReadAllText(file))["p1"]!;
        Assert.DoesNotContain(LogSink.Lines, l => l.Message.Contains(secret, StringComparison.Ordinal));
        // The store's file keeps only a hash of it.
        Store.Dispose();
        // Latin-1 turns each byte into one character, so a text search works on the file whatever
        // bytes it holds.
        Assert.DoesNotContain(secret, File.ReadAllText(StorePath, System.Text.Encoding.Latin1), StringComparison.Ordinal);

        ReopenStore();
        Assert.Equal("p1", SignedIn(Store.CreateClient("game", Device()), "p1").SignedInPlayerId);
        // Same player id and same device id, but no key chain store behind it: without the
        // credential the client stays unbound.
        Assert.Null(SignedIn(Store.CreateClient("elsewhere", new CloudCredentialKeyChain(() => null, () => "dev-1")), "p1").SignedInPlayerId);
    }

    // ---- queries on hidden fields ----

    public static TheoryData<string> HiddenFieldQueries() => new()
    {
        "deviceId >=", "deviceId <", "deviceId >", "deviceId <=", "deviceId in", "order by deviceId", "order by pushToken with a cursor",
        "facebookId >=",
    };

    private static CloudQuery HiddenFieldQuery(string shape)
    {
        var q = new CloudQuery("Users");
        return shape switch
        {
            "deviceId >=" => q.WhereGreaterThanOrEqualTo("deviceId", "dev-m"),
            "deviceId <" => q.WhereLessThan("deviceId", "dev-w"),
            "deviceId >" => q.WhereGreaterThan("deviceId", ""),
            "deviceId <=" => q.WhereLessThanOrEqualTo("deviceId", "\uf8ff"),
            "deviceId in" => q.WhereIn("deviceId", new[] { "dev-victim", "dev-x" }),
            "order by deviceId" => q.OrderBy("deviceId").Limit(1),
            "order by pushToken with a cursor" => q.OrderBy("pushToken").StartAt("tok-").EndAt("tok-\uf8ff"),
            _ => q.WhereGreaterThanOrEqualTo("facebookId", "fb-"),
        };
    }

    [Theory]
    [MemberData(nameof(HiddenFieldQueries))]
    public void Range_list_and_order_queries_on_hidden_fields_are_refused_online_offline_and_as_listeners(string shape)
    {
        // The owner's document must exist, so that a query wrongly let through would have
        // something to deliver.
        Victim();
        var attacker = SignedIn(Store.CreateClient("attacker"), "px");
        var query = HiddenFieldQuery(shape);

        Refused(Await<QuerySnapshot>(d => attacker.Query(query, ReadSource.Server, d)));
        CloudException? listenError = null;
        // A delivery throws, while a refusal arrives in the error callback. The wait below ends
        // only on that error and times out if the listener stays silent.
        using var reg = attacker.ListenQuery(query, _ => throw new Xunit.Sdk.XunitException("a refused listener delivered"), e => listenError = e);
        PumpUntil(() => listenError is not null);
        Assert.Equal(CloudErrorCode.PermissionDenied, listenError!.Code);

        // Offline, from what the cache saw of the victim's document.
        Ok(Await<DocumentSnapshot>(d => attacker.Get("Users", "pv", ReadSource.Server, d)));
        Ok(Await<Unit>(d => attacker.DisableNetwork(d)));
        Refused(Await<QuerySnapshot>(d => attacker.Query(query, ReadSource.Default, d)));
    }

    [Fact]
    public void An_equality_on_a_hidden_field_finds_only_the_documents_of_players_the_device_holds_credentials_for()
    {
        var victim = Victim();
        var attacker = SignedIn(Store.CreateClient("attacker"), "px");
        Ok(Await<Unit>(d => attacker.Set("Users", "px", JObject.Parse("{\"id\":\"px\",\"deviceId\":\"dev-x\",\"country\":\"TR\"}"), d)));

        // Unlike ranges and ordering, equality is not refused: the query succeeds with an empty
        // list for px. The owner runs the same query and finds pv, which shows that the value was
        // right.
        foreach (var (field, value) in new[] { ("deviceId", "dev-victim"), ("facebookId", "fb-victim"), ("pushToken", "tok-victim"), ("oneSignalId", "os-victim") })
        {
            var q = new CloudQuery("Users").WhereEqualTo(field, value);
            Assert.Empty(Await<QuerySnapshot>(d => attacker.Query(q, ReadSource.Server, d)).Value!.Documents);
            Assert.Equal("pv", Await<QuerySnapshot>(d => victim.Query(q, ReadSource.Server, d)).Value!.Documents.Single().Id);
        }
        // Offline from the cache: the same.
        Ok(Await<DocumentSnapshot>(d => attacker.Get("Users", "pv", ReadSource.Server, d)));
        Ok(Await<Unit>(d => attacker.DisableNetwork(d)));
        Assert.Empty(Await<QuerySnapshot>(d => attacker.Query(new CloudQuery("Users").WhereEqualTo("deviceId", "dev-victim"), ReadSource.Default, d)).Value!.Documents);
        // The board and own-document queries below read from the server, so the network has to be
        // back first.
        Ok(Await<Unit>(d => attacker.EnableNetwork(d)));

        // The allowed paths: a board by a readable field lists both, without the hidden fields of the other.
        var board = Await<QuerySnapshot>(d => attacker.Query(new CloudQuery("Users").WhereEqualTo("country", "TR").OrderByDescending("score"), ReadSource.Server, d)).Value!;
        // px is in TR as well but its document has no score, and ordering by a field leaves out
        // documents without it, so only pv is listed.
        Assert.Equal(new[] { "pv" }, board.Documents.Select(x => x.Id));
        AssertNoHiddenFields(board.Documents[0].Data!);
        var own = Await<QuerySnapshot>(d => attacker.Query(new CloudQuery("Users").WhereEqualTo("deviceId", "dev-x"), ReadSource.Server, d)).Value!;
        Assert.Equal("dev-x", (string?)own.Documents.Single().Data!["deviceId"]);
    }

    [Fact]
    public void A_device_from_before_credentials_restores_its_player_by_its_own_device_id_and_no_other()
    {
        // Written by the server and not by a signed-in client, so no credential exists yet for
        // this player.
        Store.ServerSet("Users", "old", JObject.Parse("{\"id\":\"old\",\"deviceId\":\"dev-old\",\"coins\":4}"));
        var byDevice = new CloudQuery("Users").WhereEqualTo("deviceId", "dev-old").Limit(1);

        // Signs in without naming a player, as a device does that does not know its player id yet;
        // its device id is all it has to offer.
        var other = SignedIn(Store.CreateClient("other", new MemoryCloudKeyChain("dev-other")), null!);
        Assert.Empty(Await<QuerySnapshot>(d => other.Query(byDevice, ReadSource.Server, d)).Value!.Documents);

        var device = SignedIn(Store.CreateClient("device", new MemoryCloudKeyChain("dev-old")), null!);
        var found = Await<QuerySnapshot>(d => device.Query(byDevice, ReadSource.Server, d)).Value!.Documents.Single();
        // The device sees the hidden field of the document it matched, although it is not bound to
        // that player.
        Assert.Equal("dev-old", (string?)found.Data!["deviceId"]);
        // Finding it binds nothing: the player is bound once the server has issued its credential to the device.
        SignedIn(device, "old");
        Assert.Null(device.SignedInPlayerId);
        ((MemoryCloudKeyChain)device.KeyChain).Keep("old", Store.ServerIssueCredential("old"));
        // The key chain is read again at this sign-in, so the same client becomes bound without
        // being created anew.
        SignedIn(device, "old");
        Assert.Equal("old", device.SignedInPlayerId);

        // Now that it holds a credential, a device that only knows the id finds nothing.
        var copy = SignedIn(Store.CreateClient("copy", new MemoryCloudKeyChain("dev-old")), null!);
        // The same query from the same device id found the document above; the only difference is
        // the credential issued since then.
        Assert.Empty(Await<QuerySnapshot>(d => copy.Query(byDevice, ReadSource.Server, d)).Value!.Documents);
    }
}
