namespace Quenvale.Game.EventsUi;

/// <summary>Hears the taps on quest bonanza rows.</summary>
public interface IQuestItemClickListener
{
    void OnLayoutClicked(QuestBonanzaItemLayout layout, int questIndex);
}
