using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;

namespace Quenvale.Game.Data.Levels;

/// <summary>
/// What the level configuration reads from the rest of the game: the props catalogue, the random source of the
/// level build, the player and the fail count (the configuration comes through UserServices.CurrentConfig). Replaceable for tests.
/// </summary>
public static class LevelServices
{
    /// <summary>The props catalogue of the configuration.</summary>
    public static Func<IReadOnlyList<Prop>> Props = DefaultProps;

    /// <summary>Random choices of the level build (main thread only).</summary>
    public static Random Random = new();

    /// <summary>The current player (App.user); null before the splash created it.</summary>
    public static Func<User?> CurrentUser = () => null;

    /// <summary>Consecutive fails of the current level.</summary>
    public static Func<int> FailCount = () => UserServices.Preferences.GetLevelFailCount();

    public static void Reset()
    {
        Props = DefaultProps;
        Random = new Random();
        CurrentUser = () => null;
        FailCount = () => UserServices.Preferences.GetLevelFailCount();
    }

    private static IReadOnlyList<Prop> DefaultProps() =>
        (IReadOnlyList<Prop>?)UserServices.CurrentConfig()?.PropsConfig?.props ?? Array.Empty<Prop>();

    internal static Prop? FindProp(string? id)
    {
        if (id == null) return null;
        foreach (var prop in Props())
            if (prop != null && prop.id == id) return prop;
        return null;
    }
}
