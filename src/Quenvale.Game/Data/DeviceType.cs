namespace Quenvale.Game.Data;

/// <summary>The platform a build or a player runs on; stored as its number.</summary>
public enum DeviceType
{
    IOS = 1,
    ANDROID = 2,
    EDITOR = 3,
}
