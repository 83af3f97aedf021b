/*
 * Draws one banked life inside a list row and passes its Use tap on to the Lives panel. Create
 * puts the widgets on a row the caller already owns, and FillContent then sets the life and its
 * two texts. The tap reads the life stored at that moment, so refilling the row needs no new
 * listener.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Social;

/// <summary>One banked life in the Lives tab: who (or which reward) left it, and Use.</summary>
public sealed class LivesBankItemLayout : Behaviour
{
    /// <summary>
    /// Null until Create has run; FillContent skips a text that isn't there.
    /// </summary>
    public Text? txtUserName { get; private set; }
    public Text? txtDesc { get; private set; }
    public Button? btnUse { get; private set; }
    public RectTransform? rtUseButton { get; private set; }
    /// <summary>
    /// The life now shown, null before the first fill; UseLiveBank does nothing until it is set.
    /// </summary>
    public LiveBank? liveBank { get; private set; }

    /// <summary>
    /// The panel given to Create; the tap falls back to LivesBankPanel.instance when this is null.
    /// </summary>
    private LivesBankPanel? _panel;

    /// <summary>The title and description of a banked life by its stored name: a reward's own title, else the sender's name.</summary>
    public static (string title, string desc) TitleOf(string? username) => username switch
    {
        "StarChest" => (ScriptLocalization.STAR_CHEST_TITLE, ScriptLocalization.LIVES_BANK_DESC),
        "LevelChest" => (ScriptLocalization.LEVEL_CHEST_TITLE, ScriptLocalization.LIVES_BANK_DESC),
        "KeyChallenge" => (ScriptLocalization.KEY_CHALLANGE_TITLE, ScriptLocalization.LIVES_BANK_DESC),
        "DailyReward" => (ScriptLocalization.DAILY_REWARD_POPUP_TITLE, ScriptLocalization.LIVES_BANK_DESC),
        _ => (username ?? "", ScriptLocalization.LIVES_BANK_SEND_ITEM_DESC),
    };

    /// <summary>
    /// The component is added to the given row itself, so it lives and dies with that row.
    /// </summary>
    public static LivesBankItemLayout Create(RectTransform row, LivesBankPanel panel)
    {
        // The face is 14 lower than its row: 156 in a row of 170, which leaves a gap between
        // neighbouring lives.
        var face = UiStyle.Panel("Face", row, Vector2.Zero, new Vector2(960, LivesBankPanel.RowHeight - 14), Color.white, UiStyle.RadiusSmall);
        face.raycastTarget = false;
        var item = row.gameObject.AddComponent<LivesBankItemLayout>();
        item._panel = panel;
        UiStyle.Picture("Heart", face.rectTransform, GamePictures.PictureOr("heart", "gen:heart?s=128&c=#E0405A"), new Vector2(-390, 0), new Vector2(110, 110))
            .raycastTarget = false;
        // The title can be a player's name, so it goes through AsPlayerText; the description is
        // the game's own text and does not.
        item.txtUserName = UiStyle.Label("UserName", face.rectTransform, "", UiStyle.FontBody, UiStyle.Ink, new Vector2(-70, 42), new Vector2(500, 70),
            bold: true, alignment: TextAnchor.MiddleLeft).AsPlayerText();
        item.txtDesc = UiStyle.Label("Desc", face.rectTransform, "", UiStyle.FontSmall, UiStyle.InkSoft, new Vector2(-70, -30), new Vector2(500, 100),
            alignment: TextAnchor.MiddleLeft);
        // The handler is bound before any life is set, which works because it looks up liveBank
        // only when tapped.
        item.btnUse = UiStyle.Button("UseButton", face.rectTransform, ScriptLocalization.GENERAL_USE, ColorType.Green, new Vector2(340, 0),
            new Vector2(220, 110), item.UseLiveBank);
        item.rtUseButton = (RectTransform)item.btnUse.transform;
        return item;
    }

    /// <summary>
    /// TitleOf picks both texts from the stored name: "StarChest" gives the star chest's title with
    /// the general bank description, "Ann" gives "Ann" with the sender description, and null gives
    /// an empty title.
    /// </summary>
    public void FillContent(LiveBank bank)
    {
        liveBank = bank;
        var (title, desc) = TitleOf(bank.username);
        if (txtUserName is not null) txtUserName.text = title;
        if (txtDesc is not null) txtDesc.text = desc;
    }

    /// <summary>Turns this banked life into a heart (the panel refuses while unlimited hearts run or the hearts are full).</summary>
    public void UseLiveBank()
    {
        // Needs both a life and a panel, else the tap is ignored. The button's rectangle goes
        // along with the life.
        if (liveBank is { } bank && (_panel ?? LivesBankPanel.instance) is { } panel) panel.UseLiveBank(bank, rtUseButton);
    }
}
