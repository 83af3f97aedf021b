namespace Quenvale.Game.Cloud.Jobs;

/// <summary>
/// The lines the cloud's own teams say, as localization terms: the configuration lists them in English (the text a
/// chat record keeps for every reader), and a line this table knows also gets its term key, which the client texts
/// in the player's language. A line it does not know stays plain text.
/// </summary>
public static class SimulatedChatLines
{
    /// <summary>Every key of these lines starts so; a client honours no other key in a chat record.</summary>
    public const string KeyPrefix = "TEAM_CHAT_LINE_";

    private static readonly Dictionary<string, string> Keys = new(StringComparer.Ordinal)
    {
        ["Good luck everyone!"] = KeyPrefix + "GOOD_LUCK",
        ["Who needs a life?"] = KeyPrefix + "NEED_LIFE",
        ["Level 80 was tough"] = KeyPrefix + "LEVEL_TOUGH",
        ["Thanks for the lives!"] = KeyPrefix + "THANKS_LIVES",
        // The line as older configurations wrote it.
        ["Thanks for the hearts :)"] = KeyPrefix + "THANKS_LIVES",
        ["Almost done with the event"] = KeyPrefix + "EVENT_ALMOST",
        ["Great week, team!"] = KeyPrefix + "GREAT_WEEK",
        ["Welcome to the new members"] = KeyPrefix + "WELCOME",
        ["Just got three stars!"] = KeyPrefix + "THREE_STARS",
        ["Who is in for the team event?"] = KeyPrefix + "TEAM_EVENT",
        ["Back after a break, hi all!"] = KeyPrefix + "BACK",
        ["One more win for the chest"] = KeyPrefix + "ONE_MORE_WIN",
        ["Sent lives to everyone who asked"] = KeyPrefix + "SENT_LIVES",
    };

    /// <summary>The term key of an English line; null for a line that has none.</summary>
    public static string? KeyOf(string? line) => line is not null && Keys.TryGetValue(line.Trim(), out var key) ? key : null;
}
