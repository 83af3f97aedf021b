/*
 * Names the subjects InformationPopup can show; the value selects block, texts and continue
 * action.
 */
namespace Quenvale.Game.EventsUi;

/// <summary>What the information popup explains.</summary>
public enum InformationPopupType
{
    LevelChest = 0,
    StarChest = 1,
    BullseyeEvent = 2,
    JoinTeam = 3,
    TeamEvent = 4,
    RaceEvent = 5,
    DiscoEvent = 6,
    StarChampionEvent = 7,
}
