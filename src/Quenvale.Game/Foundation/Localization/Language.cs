namespace Quenvale.Game.Foundation.Localization;

/// <summary>The languages the game can be played in. The values are stored in the preferences, so they never change; there is no 0.</summary>
public enum Language
{
    ENGLISH = 1,
    TURKISH = 2,
    GERMAN = 3,
    FRENCH = 4,
    DUTCH = 5,
    PORTUGUESE = 6,
    ITALIAN = 7,
    SPANISH = 8,
}
