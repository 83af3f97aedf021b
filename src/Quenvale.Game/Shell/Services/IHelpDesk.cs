namespace Quenvale.Game.Shell.Services;

/// <summary>The help desk the application prepares at creation and the settings popup opens.</summary>
public interface IHelpDesk
{
    void Install(string appId, string domain, IDictionary<string, object> options);

    /// <summary>Opens the FAQ screen.</summary>
    void ShowFAQs(IDictionary<string, object> options);
}
