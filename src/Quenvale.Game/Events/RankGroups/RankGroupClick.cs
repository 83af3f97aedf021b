using System.Globalization;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui.Overlays;

namespace Quenvale.Game.Events.RankGroups;

/// <summary>A tap on a ranked group event's button: offline a toast; else its board, its invitation or the level it opens at.</summary>
public static class RankGroupClick
{
    public static void Handle(BaseEventController controller, bool online, string title, Action openBoard)
    {
        if (!online)
        {
            BaseEventController.ShowNeedConnection(title);
            return;
        }
        switch (controller.GetState())
        {
            case EventState.Active or EventState.Progress or EventState.Completed:
                openBoard();
                break;
            case EventState.InfoActive:
                EventsUiHooks.OpenInformation(controller.GetEventType());
                break;
            case EventState.Locked:
                controller.ShowReachLevel(title);
                break;
        }
    }
}
