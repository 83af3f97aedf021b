/*
 * Sends requests straight to the cloud server over SignalR, without the game's client, so that
 * malformed, early or excessive ones reach it as written. Raw opens a connection and takes it as
 * far as a test needs: connected, greeted or signed in. Tests then invoke hub methods with wire
 * records, check the reply code and look into the server's Store for what was kept. The last test
 * turns the roles round and points the real client at a small hub that answers with another
 * protocol version.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json.Linq;
using Quenvale.CloudServer;
using Quenvale.Game.Cloud.Network;
using Quenvale.Game.Cloud.Store;

namespace Quenvale.Game.Tests.Cloud.Contract;

/// <summary>
/// The server's edge, spoken to as any program could: requests before the greeting or of another protocol,
/// malformed requests, requests past the limits and a client writing too fast. Each is refused and changes nothing.
/// </summary>
public sealed class CloudServerEdgeTests : CloudFixture
{
    /// <summary>
    /// xUnit builds the class anew for each test case, so every case has its own server, and counts
    /// in its store start without another case's writes.
    /// </summary>
    private readonly ServerBackend _server;

    /// <summary>
    /// Folder comes from the base class, whose constructor has run by the time this body does. With
    /// postgres false the server uses its embedded file.
    /// </summary>
    public CloudServerEdgeTests() => _server = new ServerBackend(Folder, postgres: false);

    /// <summary>
    /// With hello false the connection is only opened and playerId is ignored; with a null playerId
    /// it is greeted but not signed in. The caller owns the connection and must dispose of it.
    /// </summary>
    private async Task<HubConnection> Raw(bool hello = true, string? playerId = "pa")
    {
        var hub = new HubConnectionBuilder().WithUrl(_server.Url + CloudProtocol.HubPath).AddNewtonsoftJsonProtocol().Build();
        await hub.StartAsync();
        if (hello) Assert.Equal(CloudErrorCode.Ok, (await hub.InvokeAsync<WireReply>(CloudProtocol.Hello, CloudProtocol.Version)).Code);
        if (hello && playerId is not null)
            Assert.Equal(playerId, (await hub.InvokeAsync<WireReply>(CloudProtocol.SignIn, new WireSignIn(playerId, null, null))).PlayerId);
        return hub;
    }

    /// <summary>
    /// Checks nothing, so bad collections and ids reach the server unchanged.
    /// </summary>
    private static WireWrite Set(string collection, string id, JObject data) => new(RemoteWriteKind.Set, collection, id, data, null, null, null);

    [Fact]
    public async Task Requests_before_the_greeting_or_sign_in_or_in_another_protocol_are_refused()
    {
        await using var silent = await Raw(hello: false);
        Assert.Equal(CloudErrorCode.FailedPrecondition, (await silent.InvokeAsync<WireReply>(CloudProtocol.Write, Set("Users", "pa", new JObject()))).Code);
        // The refusal carries the server's own version, which lets a client say which protocol was
        // expected.
        var other = await silent.InvokeAsync<WireReply>(CloudProtocol.Hello, CloudProtocol.Version + 1);
        Assert.Equal(CloudErrorCode.FailedPrecondition, other.Code);
        Assert.Equal(CloudProtocol.Version, other.Protocol);
        // The failed greeting must not count as one: the same connection is still refused for the
        // same reason.
        Assert.Equal(CloudErrorCode.FailedPrecondition, (await silent.InvokeAsync<WireReply>(CloudProtocol.Get, "Users", "pa")).Code);

        await using var unsigned = await Raw(playerId: null);
        // Once greeted, the refusal changes from FailedPrecondition to PermissionDenied, as what
        // is missing now is a player.
        Assert.Equal(CloudErrorCode.PermissionDenied, (await unsigned.InvokeAsync<WireReply>(CloudProtocol.Write, Set("Users", "pa", new JObject()))).Code);
        Assert.Equal(CloudErrorCode.PermissionDenied, (await unsigned.InvokeAsync<WireReply>(CloudProtocol.Get, "Users", "pa")).Code);
        Assert.Equal(0, _server.Store.Count("Users"));
    }

    /// <summary>
    /// Each entry breaks one thing in an otherwise ordinary write, so a refusal can be put down to
    /// its key. The cast values 9 and 42 rely on C# allowing enum numbers without a name, and the
    /// blob alone is 614,400 characters.
    /// </summary>
    private static readonly Dictionary<string, WireWrite> Malformed = new()
    {
        ["a path in the collection"] = Set("Users/pa/x", "pa", new JObject()),
        ["an empty id"] = Set("Users", "", new JObject()),
        ["a slash in the id"] = Set("Users", "pa/../pb", new JObject()),
        ["a set without data"] = new WireWrite(RemoteWriteKind.Set, "Users", "pa", null, null, null, null),
        ["an unknown kind"] = new WireWrite((RemoteWriteKind)9, "Users", "pa", new JObject(), null, null, null),
        ["an update without fields"] = new WireWrite(RemoteWriteKind.Update, "Users", "pa", null, new List<FieldUpdate>(), null, null),
        ["an unknown field operation"] = new WireWrite(RemoteWriteKind.Merge, "Users", "pa", new JObject(), new List<FieldUpdate> { new("coins", (FieldOp)42, 1) }, null, null),
        ["a document over the size limit"] = Set("Users", "pa", new JObject { ["blob"] = new string('x', 600 * 1024) }),
        ["a negative version"] = new WireWrite(RemoteWriteKind.Set, "Users", "pa", new JObject(), null, null, -3),
    };

    /// <summary>
    /// Only the keys are handed to xUnit: strings make readable case names, and the test looks up
    /// the write itself.
    /// </summary>
    public static TheoryData<string> MalformedWrites() => new(Malformed.Keys);

    [Theory]
    [MemberData(nameof(MalformedWrites))]
    public async Task A_malformed_write_is_answered_invalid_and_changes_nothing(string why)
    {
        await using var hub = await Raw();
        var reply = await hub.InvokeAsync<WireReply>(CloudProtocol.Write, Malformed[why]);
        // Assert.True is used for its message, which names the case and shows the server's reply
        // when the code differs.
        Assert.True(reply.Code == CloudErrorCode.InvalidArgument, why + ": " + reply.Code + " " + reply.Message);
        Assert.Equal(0, _server.Store.Count("Users"));
        // The connection goes on working.
        Assert.Equal(CloudErrorCode.Ok, (await hub.InvokeAsync<WireReply>(CloudProtocol.Write, Set("Users", "pa", JObject.Parse("{\"id\":\"pa\"}")))).Code);
    }

    [Fact]
    public async Task Queries_and_listeners_past_their_limits_and_garbage_arguments_are_refused()
    {
        await using var hub = await Raw();
        var tooLong = new WireQuery("Users", null, null, 100_000, null, null);
        Assert.Equal(CloudErrorCode.InvalidArgument, (await hub.InvokeAsync<WireReply>(CloudProtocol.Query, tooLong)).Code);
        // Range(0, 31) gives 31 values, 0 to 30, in a single In filter.
        var manyIn = new WireQuery("Users", new List<CloudQuery.Filter> { new("id", FilterOp.In, new JArray(Enumerable.Range(0, 31))) }, null, 10, null, null);
        Assert.Equal(CloudErrorCode.InvalidArgument, (await hub.InvokeAsync<WireReply>(CloudProtocol.Query, manyIn)).Code);
        var noField = new WireQuery("Users", new List<CloudQuery.Filter> { new("", FilterOp.EqualTo, 1) }, null, 10, null, null);
        Assert.Equal(CloudErrorCode.InvalidArgument, (await hub.InvokeAsync<WireReply>(CloudProtocol.Query, noField)).Code);
        // Arguments of the wrong shape are the framework's error; the connection survives it.
        await Assert.ThrowsAsync<HubException>(() => hub.InvokeAsync<WireReply>(CloudProtocol.Get, 5, new[] { 1, 2 }));

        // Read from the running server's options, so the test follows the limit when it is
        // configured differently.
        var max = _server.Server.Options.MaxListenersPerClient;
        for (var i = 0; i < max; i++)
            Assert.Equal(CloudErrorCode.Ok, (await hub.InvokeAsync<WireReply>(CloudProtocol.Listen, i, new WireListen("Users", "u" + i, null))).Code);
        // Ids 0 to max-1 are taken, so this is one too many. The answer is Unavailable and not
        // InvalidArgument, as the request is well formed and can succeed later.
        Assert.Equal(CloudErrorCode.Unavailable, (await hub.InvokeAsync<WireReply>(CloudProtocol.Listen, max, new WireListen("Users", "more", null))).Code);
        // Dropping listener 0 frees one place, and the request refused a moment ago, with the same
        // id, is then accepted.
        await hub.InvokeAsync(CloudProtocol.Unlisten, 0);
        Assert.Equal(CloudErrorCode.Ok, (await hub.InvokeAsync<WireReply>(CloudProtocol.Listen, max, new WireListen("Users", "more", null))).Code);
    }

    [Fact]
    public async Task A_client_writing_faster_than_its_budget_is_slowed_and_what_it_was_told_succeeded_is_kept()
    {
        await using var hub = await Raw();
        var burst = _server.Server.Options.WriteBurst;
        var replies = new List<WireReply>();
        // Started before the first write, so the elapsed time covers the whole period in which the
        // budget can refill.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < burst + 200; i++)
            replies.Add(await hub.InvokeAsync<WireReply>(CloudProtocol.Write,
                new WireWrite(RemoteWriteKind.Merge, "Users", "pa", new JObject(), new List<FieldUpdate> { FieldUpdate.Increment("n", 1) }, null, null)));
        var accepted = replies.Count(r => r.Code == CloudErrorCode.Ok);
        // An upper bound on the writes earned back during the loop, rounded up with one to spare.
        // For example, 0.5 seconds at 20 writes a second would give 10 + 1 = 11.
        var refilled = (int)Math.Ceiling(watch.Elapsed.TotalSeconds * _server.Server.Options.WritesPerSecond) + 1;
        // The full burst must be accepted, and no more than the burst plus what time has earned
        // back.
        Assert.InRange(accepted, burst, burst + refilled);
        Assert.Contains(replies, r => r.Code == CloudErrorCode.Unavailable && r.Message!.Contains("Too many writes"));
        // Each accepted write adds 1, so n equals the accepted count only if refused writes
        // changed nothing and no accepted one was lost.
        Assert.Equal(accepted, (int)_server.Store.ServerGet("Users", "pa")!["n"]!);
    }

    [Fact]
    public async Task A_device_whose_sign_in_answer_was_lost_is_bound_by_the_credential_it_proposed()
    {
        var proposed = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        // The block closes the first connection before the second opens, and the reply is dropped
        // on purpose to play the lost answer.
        await using (var first = await Raw(playerId: null))
            // The answer (with the credential) never reaches the device; it kept its proposal before asking.
            await first.InvokeAsync<WireReply>(CloudProtocol.SignIn, new WireSignIn("pa", null, "dev-a", proposed));

        await using var again = await Raw(playerId: null);
        var reply = await again.InvokeAsync<WireReply>(CloudProtocol.SignIn,
            new WireSignIn("pa", new Dictionary<string, string> { ["pa"] = proposed }, "dev-a", null));
        Assert.Equal("pa", reply.PlayerId);
        // The proposal is already the player's credential, so nothing new is issued.
        Assert.Null(reply.IssuedCredential);
        // A weak proposal is not taken: the server issues one of its own.
        await using var weak = await Raw(playerId: null);
        var issued = await weak.InvokeAsync<WireReply>(CloudProtocol.SignIn, new WireSignIn("pb", null, "dev-b", "short"));
        Assert.Equal("pb", issued.PlayerId);
        Assert.NotEqual("short", issued.IssuedCredential);
        // 32 bytes take 43 Base64 characters without padding and 44 with it, so both forms pass.
        Assert.True(issued.IssuedCredential!.Length >= 43);
    }

    /// <summary>A server that answers the greeting with another protocol: the game's client refuses it, saying why.</summary>
    [Fact]
    public async Task The_game_refuses_a_server_of_another_protocol_with_a_clear_message()
    {
        var builder = WebApplication.CreateBuilder();
        // Port 0 lets the system pick a free port. The real address is known only after
        // StartAsync, which is why Urls is read after it.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning);
        builder.Services.AddSignalR().AddNewtonsoftJsonProtocol();
        await using var app = builder.Build();
        app.MapHub<FutureHub>(CloudProtocol.HubPath);
        await app.StartAsync();
        var url = app.Urls.First();

        using var client = new NetworkCloudDatabase(url, new MemoryCloudKeyChain(), null, "old-game");
        var r = Await<Unit>(d => client.SignInAnonymously("pa", d));
        // The caller sees an ordinary Unavailable; the reason is found in RefusedBecause and in
        // the log.
        Assert.Equal(CloudErrorCode.Unavailable, r.Error?.Code);
        Assert.Contains("speaks protocol " + (CloudProtocol.Version + 1) + ", this game speaks " + CloudProtocol.Version, client.RefusedBecause);
        Assert.Contains(LogSink.Lines, l => l.Message.Contains("the cloud stays offline until the game is updated"));
    }

    /// <summary>
    /// Answers the greeting and nothing else. SignalR finds hub methods by name, so Hello must keep
    /// the name the client invokes.
    /// </summary>
    public sealed class FutureHub : Hub
    {
        public WireReply Hello(int protocol) => new() { Protocol = CloudProtocol.Version + 1, Code = CloudErrorCode.FailedPrecondition };
    }

    public override void Dispose()
    {
        // The server works in the base class's Folder, so it is stopped before the base class
        // cleans up.
        _server.Dispose();
        base.Dispose();
    }
}
