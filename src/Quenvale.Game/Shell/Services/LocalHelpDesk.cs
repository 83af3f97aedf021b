using Quenvale.Engine;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Shell.Services;

/// <summary>The local help desk: its FAQ screen is an in-game page with the configured help text.</summary>
public sealed class LocalHelpDesk : IHelpDesk
{
    public bool IsInstalled { get; private set; }

    public void Install(string appId, string domain, IDictionary<string, object> options)
    {
        _ = options;
        IsInstalled = true;
        Log.Info("Help desk ready (local FAQ" + (appId.Length > 0 && domain.Length > 0 ? ", account configured" : "") + ")");
    }

    public void ShowFAQs(IDictionary<string, object> options)
    {
        _ = options;
        UIController.ShowPage<FaqPopup>();
    }
}
