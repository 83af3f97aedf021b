namespace Quenvale.Game.Cloud.Network;

/// <summary>
/// The wire between a game and the cloud server: one SignalR connection at <see cref="HubPath"/>, JSON, requests
/// answered by <see cref="WireReply"/>, and listener snapshots pushed by the server. The version is said first
/// (<see cref="Hello"/>); either side refuses another.
/// </summary>
public static class CloudProtocol
{
    public const int Version = 2;
    public const string HubPath = "/cloud";

    // Requests (game to server).
    public const string Hello = "Hello";
    public const string SignIn = "SignIn";
    public const string Get = "Get";
    public const string Query = "Query";
    public const string Write = "Write";
    public const string Listen = "Listen";
    public const string Unlisten = "Unlisten";

    // Pushes (server to game).
    public const string Snapshot = "Snapshot";
    // A query's snapshot as the ids of its documents in order, with the data of those the game does not hold as they are now.
    public const string QueryChanges = "QueryChanges";
    public const string ListenFailed = "ListenFailed";
}
