namespace Quenvale.Game.Social;

/// <summary>The kind of a team chat record, stored as its number.</summary>
public enum TeamMessageType
{
    MESSAGE = 0,
    JOINED_TEAM = 1,
    EXITED_TEAM = 2,
    MAKE_ASISTANT = 3,
    EJECT_ASISTANT = 4,
    HELP = 5,
    EJECT_TEAM = 6,
}
