using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Data.Config;

/// <summary>The configuration's thread hand-off: parsing on a worker, callbacks on the main thread.</summary>
internal static class ConfigThreads
{
    public static void Background(Action work) => GameUtils.BackgroundThreadAction(work);

    public static void Main(Action action) => GameUtils.MainThreadAction(action);
}
