using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.EventsUi;

/// <summary>Makes the event screens known to the event controllers and the popup queue.</summary>
public static class EventScreens
{
    public static void Register()
    {
        EventsUiHooks.OpenKeyProgress = () => UIController.ShowPage<KeyProgressPopup>();
        EventsUiHooks.OpenInformation = InformationPopup.OpenFor;
        BalloonStreakPopup.RegisterOpeners();
    }
}
