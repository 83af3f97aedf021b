/*
 * Runs a load test as one process: a cloud server is started on a fresh PostgreSQL database,
 * simulated games use it at once, and the database is then checked against what the server
 * acknowledged. Run drives the order: create the database, start the server and wait for it, set
 * up every game, let them play until a shared end time, kill the server, verify, report and drop
 * the database. Games run as concurrent tasks and meet only in the static bags and counters, which
 * Verify and the report read once play is over. Call turns the database's callbacks into tasks,
 * and nearly every request goes through it.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Newtonsoft.Json.Linq;
using Npgsql;
using Quenvale.Engine;
using Quenvale.Game.Cloud;
using Quenvale.Game.Cloud.Network;
using Quenvale.Game.Cloud.Store;

namespace Quenvale.LoadTool;

/// <summary>
/// N simulated games against the cloud server on PostgreSQL, on loopback, for a fixed time: each signs in, joins a
/// team of ten, listens to its team's chat, and then saves, chats, asks for and sends lives, reads the board, and now
/// and then tries what the rules forbid. The server runs as a process of its own and is killed at the end; every write
/// the server acknowledged is then looked for in the database.
/// </summary>
public static class LoadRun
{
    /// <summary>
    /// One clock for all games. Chat messages carry its milliseconds in sentAt and listeners
    /// subtract them, which works only because sender and receiver live in the same process.
    /// </summary>
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static double NowMs => Clock.Elapsed.TotalMilliseconds;

    /// <summary>
    /// Db stays null until SetUp creates it. TeamMates is filled before SetUp and only read
    /// afterwards, so it needs no lock.
    /// </summary>
    private sealed class Game
    {
        public required int Index;
        public required string Id;
        public required string TeamId;
        public required string Url;
        public NetworkCloudDatabase Db = null!;
        public int Score;
        public readonly List<string> TeamMates = new();
    }

    private static readonly ConcurrentBag<double> WriteLatencies = new();
    private static readonly ConcurrentBag<double> SnapshotLatencies = new();
    /// <summary>
    /// Documents the server confirmed, by collection and id. Add to it only after a successful
    /// answer, since Verify counts each entry not found in the database as lost.
    /// </summary>
    private static readonly ConcurrentBag<(string Collection, string Id)> Acknowledged = new();
    /// <summary>
    /// Confirmed score increments for each player, starting from the 0 that SetUp stores. Verify
    /// uses the number as a lower bound for the score in the database.
    /// </summary>
    private static readonly ConcurrentDictionary<string, int> AckedScores = new();
    /// <summary>
    /// Changed through Interlocked because games continue on different pool threads; read plainly
    /// once their tasks have ended.
    /// </summary>
    private static int _writeErrors, _forbiddenTried, _forbiddenRefused, _reads, _readErrors;

    /// <summary>
    /// Returns 2 when no PostgreSQL server is named, 0 when every check holds and 1 otherwise.
    /// Failed writes and reads are printed but do not change the result.
    /// </summary>
    public static async Task<int> Run(string[] args)
    {
        var games = IntOption(args, "--games", 1000);
        var seconds = IntOption(args, "--seconds", 60);
        var admin = Option(args, "--postgres") ?? Environment.GetEnvironmentVariable("QUENVALE_TEST_POSTGRES");
        if (string.IsNullOrEmpty(admin))
        {
            Console.Error.WriteLine("Name a PostgreSQL server: --postgres \"Host=127.0.0.1;Port=5432;Username=quenvale\" (or QUENVALE_TEST_POSTGRES)");
            return 2;
        }
        Log.Sink = new QuietSink();
        // The name holds only lowercase letters, digits and underscores, so it can be joined into
        // the SQL unquoted; a database name cannot be passed as a parameter.
        var database = "quenvale_load_" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
        await Sql(admin, "CREATE DATABASE " + database);
        var connection = new NpgsqlConnectionStringBuilder(admin) { Database = database }.ConnectionString;
        var port = FreePort();
        var url = "http://127.0.0.1:" + port;
        using var server = StartServer(url, connection);
        await WaitForServer(url);
        Console.WriteLine($"server pid {server.Id} at {url}, {games} games, {seconds} s");

        // Integer division makes the teams: game 23 becomes load00023 in team0002, whose founder
        // is game 20, the one with Index % 10 == 0.
        var all = Enumerable.Range(0, games).Select(i => new Game
        {
            Index = i,
            Id = "load" + i.ToString("D5"),
            TeamId = "team" + (i / 10).ToString("D4"),
            Url = url,
        }).ToList();
        foreach (var g in all)
            g.TeamMates.AddRange(all.Where(o => o.TeamId == g.TeamId && o != g).Select(o => o.Id));

        var setup = Stopwatch.StartNew();
        // Play starts only when every game is set up; a single failed setup throws here and ends
        // the run.
        await Task.WhenAll(all.Select(SetUp));
        Console.WriteLine($"signed in, teams joined and listening in {setup.Elapsed.TotalSeconds:F1} s; server memory {RssMb(server.Id):F0} MB");

        WriteLatencies.Clear();
        var end = DateTime.UtcNow.AddSeconds(seconds);
        var run = Stopwatch.StartNew();
        // Games test the end time only between actions, so the last ones finish after it. Rates
        // are therefore divided by the measured time, not by the seconds asked for.
        await Task.WhenAll(all.Select(g => Play(g, end)));
        var elapsed = run.Elapsed.TotalSeconds;
        // Leaves a second for snapshots still on their way. Memory must be read before the kill,
        // as the process's /proc entry goes with it.
        await Task.Delay(1000);
        var rss = RssMb(server.Id);

        // Killed, not stopped: what it acknowledged must already be in the database.
        server.Kill(entireProcessTree: true);
        server.WaitForExit();
        foreach (var g in all) g.Db?.Dispose();
        var (missing, wrongScores) = await Verify(connection);

        // Copies, because Percentile sorts the array it is given.
        var writes = WriteLatencies.ToArray();
        var snaps = SnapshotLatencies.ToArray();
        Console.WriteLine($"games {games}, {elapsed:F0} s: {writes.Length} writes acknowledged ({writes.Length / elapsed:F0}/s), {_writeErrors} refused or failed; {_reads} board reads ({_readErrors} failed)");
        Console.WriteLine($"write latency p50 {Percentile(writes, 50):F1} ms, p99 {Percentile(writes, 99):F1} ms; snapshot latency p50 {Percentile(snaps, 50):F1} ms, p99 {Percentile(snaps, 99):F1} ms ({snaps.Length} snapshots)");
        Console.WriteLine($"forbidden writes refused {_forbiddenRefused} of {_forbiddenTried}; acknowledged writes missing after the kill: {missing}; scores not as acknowledged: {wrongScores}");
        Console.WriteLine($"server memory (RSS) {rss:F0} MB");
        // Sent over the admin connection, since PostgreSQL cannot drop the database a session is
        // connected to. FORCE ends sessions still open on it, such as pooled ones.
        await Sql(admin, "DROP DATABASE IF EXISTS " + database + " WITH (FORCE)");
        return missing == 0 && wrongScores == 0 && _forbiddenRefused == _forbiddenTried ? 0 : 1;
    }

    /// <summary>
    /// Starts are spread by index: game 999 begins after 9990 to 10489 ms. The player document
    /// comes first, then the team, then the player's teamId, and the chat listener last.
    /// </summary>
    private static async Task SetUp(Game g)
    {
        // Games start over a while (a hundred a second), as players do, not in one instant.
        await Task.Delay(g.Index * 10 + Random.Shared.Next(0, 500));
        g.Db = new NetworkCloudDatabase(g.Url, new MemoryCloudKeyChain("dev-load" + g.Index), null, "load" + g.Index, action => action());
        // A game that finds the server busy at start signs in again a moment later, as the game does.
        for (var tries = 0; ; tries++)
        {
            // The first try is number 0, so the 62nd failure in a row makes Check throw, after 61
            // pauses of half a second.
            var signIn = await Call<Unit>(d => g.Db.SignInAnonymously(g.Id, d));
            if (signIn.IsSuccess) break;
            if (tries > 60) Check(signIn, "sign-in");
            await Task.Delay(500);
        }
        var founder = g.Index % 10 == 0;
        // The score of 0 is the base for later increments, and the country must match the one in
        // Play's board query for the player to appear there.
        Check(await Call<Unit>(d => g.Db.Set("Users", g.Id, new JObject { ["id"] = g.Id, ["deviceId"] = "dev-" + g.Id, ["level"] = 20, ["score"] = 0, ["country"] = "TR" }, d)), "player");
        AckedScores[g.Id] = 0;
        if (founder)
            Check(await Call<Unit>(d => g.Db.Set("Team", g.TeamId, JObject.Parse(
                "{\"id\":\"" + g.TeamId + "\",\"name\":\"" + g.TeamId + "\",\"adminUserId\":\"" + g.Id + "\",\"memberIds\":[\"" + g.Id + "\"],\"memberCount\":1,\"score\":0,\"weeklyHelps\":0,\"requiredLevel\":1,\"isDeleted\":false}"), d)), "team");
        else
        {
            // Joined once the founder's team is there.
            for (var tries = 0; ; tries++)
            {
                // The pattern groups as "is (Joined or AlreadyMember)", so both outcomes also need
                // IsSuccess. Random start delays can put a member almost half a second ahead of
                // its founder, hence the retries; the 52nd failure throws.
                var r = await Call<TeamJoinResult>(d => g.Db.RunTransaction("Team", g.TeamId, t => TeamMembership.JoinPlan(t, g.Id, 20), d));
                if (r.IsSuccess && r.Value is TeamJoinResult.Joined or TeamJoinResult.AlreadyMember) break;
                if (tries > 50) throw new InvalidOperationException(g.Id + " could not join " + g.TeamId + ": " + r + " " + r.Value);
                await Task.Delay(200);
            }
        }
        Check(await Call<Unit>(d => g.Db.SetMerge("Users", g.Id, new JObject { ["teamId"] = g.TeamId }, null, d)), "team field");
        // Keeps a message from being timed twice if it is reported as added again.
        var seen = new HashSet<string>();
        var first = true;
        g.Db.ListenQuery(new CloudQuery("TeamChat").WhereEqualTo("teamId", g.TeamId), s =>
        {
            var now = NowMs;
            // seen.Add stands before the test of first on purpose: messages of the first snapshot
            // are remembered but not timed, as they may have been sent long before this game
            // listened.
            foreach (var c in s.Changes)
                if (c.Type == DocumentChangeType.Added && seen.Add(c.Document.Id) && !first && c.Document.Data?["sentAt"] is { } sent)
                    SnapshotLatencies.Add(now - (double)sent);
            first = false;
        }, e => Console.Error.WriteLine(g.Id + ": listener failed: " + e.Message));
    }

    /// <summary>
    /// Each turn waits 1000 to 2999 ms, then draws one of ten: three score saves, two chats, one
    /// request for lives, one life sent, two board reads and one forbidden write. A thousand games
    /// thus make somewhat under 500 actions a second.
    /// </summary>
    private static async Task Play(Game g, DateTime end)
    {
        // Seeded by index, so a game draws the same pauses and choices in every run.
        var random = new Random(g.Index);
        while (DateTime.UtcNow < end)
        {
            await Task.Delay(1000 + random.Next(0, 2000));
            switch (random.Next(0, 10))
            {
                case 0 or 1 or 2:
                    var score = Interlocked.Increment(ref g.Score);
                    // The score goes up by a server-side increment, and the expected count rises
                    // only after the acknowledgement. A write that was stored but whose answer
                    // failed leaves the database ahead, which Verify accepts.
                    if (await Write(d => g.Db.SetMerge("Users", g.Id, new JObject { ["coins"] = random.Next(0, 5000) }, new[] { FieldUpdate.Increment("score", 1) }, d)))
                        AckedScores.AddOrUpdate(g.Id, 1, (_, v) => v + 1);
                    else Interlocked.Decrement(ref g.Score);
                    _ = score;
                    break;
                case 3 or 4:
                    await AddChat(g, 1, "hello from " + g.Id);
                    break;
                case 5:
                    await AddChat(g, 5, "");
                    break;
                case 6:
                    var mate = g.TeamMates[random.Next(g.TeamMates.Count)];
                    // The id is chosen here, 20 of the Guid's 32 hex digits, so it can be recorded
                    // for Verify once the write is confirmed.
                    var lifeId = Guid.NewGuid().ToString("N")[..20];
                    if (await Write(d => g.Db.Set("LiveBank", lifeId, new JObject { ["id"] = lifeId, ["userId"] = mate, ["username"] = g.Id, ["isDeleted"] = false }, d)))
                        Acknowledged.Add(("LiveBank", lifeId));
                    break;
                case 7 or 8:
                    var board = await Call<QuerySnapshot>(d => g.Db.Query(new CloudQuery("Users").WhereEqualTo("country", "TR").OrderByDescending("score").Limit(50), ReadSource.Server, d));
                    Interlocked.Increment(ref _reads);
                    if (!board.IsSuccess) Interlocked.Increment(ref _readErrors);
                    break;
                default:
                    // Someone else's coins: the rules must refuse it every time.
                    Interlocked.Increment(ref _forbiddenTried);
                    var victim = g.TeamMates[random.Next(g.TeamMates.Count)];
                    // Uses Call instead of Write so that an expected refusal is not counted as a
                    // write error. Only PermissionDenied counts as refused; any other outcome, a
                    // timeout included, makes the run return 1.
                    var r = await Call<Unit>(d => g.Db.SetMerge("Users", victim, new JObject { ["coins"] = 999999 }, null, d));
                    if (r.Error?.Code == CloudErrorCode.PermissionDenied) Interlocked.Increment(ref _forbiddenRefused);
                    break;
            }
        }
    }

    /// <summary>
    /// Does its own timing and counting rather than using Write, because Add returns the new
    /// document's id, which Acknowledged needs.
    /// </summary>
    private static async Task AddChat(Game g, int type, string text)
    {
        var data = new JObject { ["teamId"] = g.TeamId, ["userId"] = g.Id, ["username"] = g.Id, ["messageType"] = type, ["message"] = text, ["sentAt"] = NowMs };
        if (type == 5) data["liveGiveUsers"] = new JArray();
        var started = NowMs;
        var r = await Call<string>(d => g.Db.Add("TeamChat", data, d));
        if (r.IsSuccess)
        {
            WriteLatencies.Add(NowMs - started);
            Acknowledged.Add(("TeamChat", r.Value!));
        }
        else Interlocked.Increment(ref _writeErrors);
    }

    /// <summary>
    /// Only successful writes add a latency, so failures do not distort the percentiles. The caller
    /// records what Verify must find.
    /// </summary>
    private static async Task<bool> Write(Action<Action<CloudResult<Unit>>> call)
    {
        var started = NowMs;
        var r = await Call(call);
        if (!r.IsSuccess)
        {
            Interlocked.Increment(ref _writeErrors);
            return false;
        }
        WriteLatencies.Add(NowMs - started);
        return true;
    }

    private static Task<CloudResult<T>> Call<T>(Action<Action<CloudResult<T>>> call)
    {
        // Continuations run asynchronously so that a game's next step does not run inside the
        // database's callback. TrySetResult ignores a second callback, where SetResult would
        // throw.
        var done = new TaskCompletionSource<CloudResult<T>>(TaskCreationOptions.RunContinuationsAsynchronously);
        call(r => done.TrySetResult(r));
        return done.Task;
    }

    private static void Check<T>(CloudResult<T> r, string what)
    {
        if (!r.IsSuccess) throw new InvalidOperationException(what + ": " + r);
    }

    /// <summary>
    /// Reads PostgreSQL directly, after the server is dead, so nothing held only in the server's
    /// memory can pass as stored.
    /// </summary>
    private static async Task<(int Missing, int WrongScores)> Verify(string connection)
    {
        await using var db = new NpgsqlConnection(connection);
        await db.OpenAsync();
        var held = new HashSet<(string, string)>();
        await using (var read = new NpgsqlCommand("SELECT collection, id FROM cloud_documents WHERE collection IN ('TeamChat', 'LiveBank')", db))
        await using (var rows = await read.ExecuteReaderAsync())
            while (await rows.ReadAsync()) held.Add((rows.GetString(0), rows.GetString(1)));
        var missing = Acknowledged.Count(a => !held.Contains(a));
        var scores = new Dictionary<string, long>();
        await using (var read = new NpgsqlCommand("SELECT id, (data->>'score')::bigint FROM cloud_documents WHERE collection = 'Users' AND id LIKE 'load%'", db))
        await using (var rows = await read.ExecuteReaderAsync())
            while (await rows.ReadAsync()) scores[rows.GetString(0)] = rows.GetInt64(1);
        // With 7 acknowledged increments a stored 7 or 8 passes and 6 is wrong; a player with no
        // row is wrong too.
        var wrong = AckedScores.Count(p => !scores.TryGetValue(p.Key, out var s) || s < p.Value);
        return (missing, wrong);
    }

    private static Process StartServer(string url, string connection)
    {
        // The server's assembly is expected in this tool's own output folder.
        var dll = Path.Combine(AppContext.BaseDirectory, "Quenvale.CloudServer.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { dll, "--Cloud:Listen=" + url, "--Cloud:ConnectionString=" + connection, "--Cloud:WriteBurst=1000" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var p = Process.Start(start)!;
        // "rror" matches both "Error" and "error". Data is null at the end of the stream.
        p.OutputDataReceived += (_, e) => { if (e.Data?.Contains("rror") == true) Console.WriteLine("server: " + e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("server: " + e.Data); };
        // Both redirected streams must be read all the time, or the server would block once a
        // pipe's buffer is full.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Up to 300 tries with 100 ms between them. A refused connection or an unsuccessful status
    /// both mean "not yet".
    /// </summary>
    private static async Task WaitForServer(string url)
    {
        using var http = new HttpClient();
        for (var i = 0; i < 300; i++)
        {
            try
            {
                if ((await http.GetAsync(url)).IsSuccessStatusCode) return;
            }
            catch (HttpRequestException) { }
            await Task.Delay(100);
        }
        throw new TimeoutException("the server did not answer at " + url);
    }

    /// <summary>
    /// Needs Linux's /proc. A line giving 204800 kB yields 200 MB; without a VmRSS line the result
    /// is NaN.
    /// </summary>
    private static double RssMb(int pid)
    {
        foreach (var line in File.ReadLines("/proc/" + pid + "/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        return double.NaN;
    }

    private static async Task Sql(string connection, string sql)
    {
        await using var db = new NpgsqlConnection(connection);
        await db.OpenAsync();
        await using var command = new NpgsqlCommand(sql, db);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Port 0 lets the system pick an unused port; the listener is stopped so that the server can
    /// bind it.
    /// </summary>
    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Nearest rank, sorting the caller's array in place: for p50 of 5 values, 2.5 rounds up to 3,
    /// so index 2, the middle one. No values give NaN.
    /// </summary>
    private static double Percentile(double[] values, int p)
    {
        if (values.Length == 0) return double.NaN;
        Array.Sort(values);
        return values[Math.Min(values.Length - 1, (int)Math.Ceiling(p / 100.0 * values.Length) - 1)];
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// A missing, unreadable, zero or negative value gives the fallback.
    /// </summary>
    private static int IntOption(string[] args, string name, int fallback) => int.TryParse(Option(args, name), out var v) && v > 0 ? v : fallback;

    private sealed class QuietSink : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            // Keeps the report readable under load: lower levels are dropped, and errors go to
            // standard error, apart from the results.
            if (level >= LogLevel.Error) Console.Error.WriteLine(message);
        }
    }
}
