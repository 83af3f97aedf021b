using Quenvale.Engine;
using Quenvale.Engine.Preferences;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Levels;
using Quenvale.Game.Data.Remote;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Tests.Database;

namespace Quenvale.Game.Tests.GameFlow;

/// <summary>
/// A data folder of its own for a whole start-up, and afterwards every door the start-up points at the run's
/// services given back its default, so the next test starts from nothing.
/// </summary>
public abstract class StartUpFixture : DatabaseFixture
{
    protected StartUpFixture()
    {
        DataPaths.SetRoot(Folder);
        GameUtils.RealmFolder = null;
    }

    public override void Dispose()
    {
        GameLoop.Reset(new ManualClock());
        LocalCloudStore.InDataFolder().Dispose();
        Config.ResetState();
        ConfigBindings.Reset();
        RemoteConfig.Instance = null;
        LevelServices.Reset();
        Quenvale.Game.Foundation.Dates.NTPDateManager.FetchGate = () => true;
        Quenvale.Game.Foundation.Ui.Stubs.UiServices.CurrentUser = () => null;
        Quenvale.Game.Foundation.Ui.Stubs.FoundationEvents.Reset();
        DataPaths.SetRoot(null);
        base.Dispose();
    }
}
