using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Economy;

/// <summary>
/// Opens the race event's chest for the stage just completed. It grants nothing: its caller granted the stage's
/// reward and moved the player's stage on, so the art is that of the stage before.
/// </summary>
public sealed class OpenChestPopup : RewardRevealPopup
{
    public IReadOnlyList<Reward> mRewards => shownRewards;

    public Image? imgTopOpen { get; private set; }

    /// <summary>The race event popup that opened this chest; hidden as the rewards start to fly.</summary>
    public static Type? RaceEventPopupType { get; set; }

    protected override void BuildBoxExtras(RectTransform boxRect)
    {
        imgTopOpen = BoxImage("TopOpen", boxRect);
        imgTopOpen.gameObject.SetActive(false);
    }

    public override void Initialise()
    {
        base.Initialise();
        imgTopOpen?.gameObject.SetActive(false);
    }

    /// <summary>The chest keys of the stage just claimed (the player's stage − 1; the last drawn stage past the art).</summary>
    public static (string open, string bottom, string close) ChestKeys(int raceEventStage)
    {
        var s = raceEventStage - 1;
        return (GamePictures.RaceChestKey(s, "_open"), GamePictures.RaceChestKey(s), GamePictures.RaceChestKey(s, "_close"));
    }

    public void Init(Reward[]? rewards, Action? onHide)
    {
        this.onHide = onHide;
        var (open, bottom, close) = ChestKeys(MainGameController.User?.raceEventStage ?? 1);
        LoadBoxSprite(imgTopOpen, open);
        LoadBoxSprite(imgBottom, bottom);
        LoadBoxSprite(imgTop, close);
        LayOut(rewards);
    }

    protected override void OpenBox()
    {
        Foundation.Audio.AudioManager.Play(Foundation.Audio.AudioManager.Sounds.openChest);
        imgTop?.gameObject.SetActive(false);
        imgTopOpen?.gameObject.SetActive(true);
    }

    protected override void BeforeFlight()
    {
        if (RaceEventPopupType is { } race) UIController.HidePage(race);
    }

    /// <summary>Opens this popup with sample data (the host's --show): a third-stage chest of seven rewards.</summary>
    public static void ShowGalleryDemo()
    {
        LevelFlowGallery.SamplePlayer().raceEventStage = 3;
        UIController.ShowPage<OpenChestPopup>(p => p.Init(EconomyGallery.SampleRewards(7), null));
    }
}
