using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Native;
using Quenvale.Engine.UI;
using Quenvale.Game.Cloud;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Network;
using Quenvale.Game.Foundation.Ui;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Social;

/// <summary>
/// The invite popup: the player's progress on the invite reward ladder (a slider of counted invites towards the
/// current step's gift), the invite button that shares the player's link, and, as the desktop's way in for a
/// friend's link, a button that reads one from the clipboard. A counted invite waiting from the cloud is counted
/// when the popup opens and moves the slider one step; a step reached is granted once and its gift revealed.
/// </summary>
public sealed class InviteFriendsPopup : UIPopup
{
    public static readonly Vector2 PanelSize = new(920, 1320);

    /// <summary>The player the popup works for; the UI's door unless a test or the gallery sets another.</summary>
    public static Func<User?>? PlayerSource { get; set; }

    /// <summary>Whether connectivity is online; the reachability service unless set.</summary>
    public static Func<bool>? OnlineSource { get; set; }

    public Button btnClose = null!;
    public Button btnInvite = null!;
    public Button btnPaste = null!;
    public Button btnGiftImage = null!;
    public Slider slider = null!;
    public Image imgReward = null!;
    public Image imgRewardLid = null!;
    public Text txtSlider = null!;
    public Text txtReachLevel = null!;
    public bool isSliderAnimationEnabled { get; private set; }
    public bool isInviteRewardEnabled { get; private set; }
    public FriendInviteReward? mReward { get; private set; }

    private static User? Player => PlayerSource?.Invoke() ?? Foundation.Ui.Stubs.UiServices.CurrentUser() ?? Shell.App.user;

    private static bool IsOnline => OnlineSource?.Invoke() ?? InternetReachabilityManager.GetInstance()?.IsOnline ?? false;

    private static FriendsConfig? Friends => Data.Player.Services.UserServices.CurrentConfig()?.Friends;

    protected override void BuildLayout()
    {
        var panel = UiStyle.PopupFrame(this, ScriptLocalization.INVITE_FRIENDS_TITLE, PanelSize, out _);
        btnClose = UiStyle.CloseButton(panel, PanelSize, CloseButton);
        UiStyle.Picture("Friends", panel, LeaderboardPictures.Friends, new Vector2(0, 420), new Vector2(150, 150));
        UiStyle.Label("Desc", panel, ScriptLocalization.INVITE_FRIENDS_INVITE_DESC, UiStyle.FontBody, UiStyle.Ink, new Vector2(0, 260), new Vector2(800, 160));

        btnGiftImage = UiStyle.PictureButton("GiftImage", panel, LeaderboardPictures.Friends, ColorType.Yellow, new Vector2(0, 70), new Vector2(220, 220), GiftImageButton);
        imgReward = btnGiftImage.transform.Find("Face")!.Find("Picture")!.GetComponent<Image>()!;
        // The box body and its lid drawn over it, as the gift reveal draws them.
        imgRewardLid = UiStyle.Picture("Lid", imgReward.rectTransform.parent!, imgReward.sprite!, imgReward.rectTransform.anchoredPosition, imgReward.rectTransform.sizeDelta);

        var track = UiStyle.Panel("SliderTrack", panel, new Vector2(0, -110), new Vector2(700, 70), UiStyle.HeaderDark, 35);
        slider = track.gameObject.AddComponent<Slider>();
        slider.interactable = false;
        var fillArea = UiStyle.Stretched("FillArea", track.rectTransform);
        fillArea.offsetMin = new Vector2(8, 8);
        fillArea.offsetMax = new Vector2(-8, -8);
        var fill = UiStyle.Stretched("Fill", fillArea);
        var fillImage = fill.gameObject.AddComponent<Image>();
        fillImage.color = Color.FromBytes(76, 190, 90);
        fillImage.cornerRadius = 27;
        fillImage.raycastTarget = false;
        slider.fillRect = fill;
        txtSlider = UiStyle.OutlinedLabel("SliderText", track.rectTransform, "", UiStyle.FontBody, UiStyle.HeaderDark, Vector2.Zero, new Vector2(660, 64));
        txtSlider.wrap = false;
        txtReachLevel = UiStyle.Label("ReachLevel", panel, "", UiStyle.FontSmall, UiStyle.InkSoft, new Vector2(0, -200), new Vector2(800, 80));

        btnInvite = UiStyle.Button("InviteButton", panel, ScriptLocalization.GENERAL_INVITE, ColorType.Green, new Vector2(0, -330), new Vector2(520, 140), InviteFriendsButton);
        btnPaste = UiStyle.Button("PasteButton", panel, ScriptLocalization.INVITE_PASTE_LINK, ColorType.Blue, new Vector2(0, -500), new Vector2(760, 120), PasteLinkButton);
    }

    // ---- when it opens ----

    /// <summary>The periodic offer is due: online, at the configured level, and the last offer longer ago than the period.</summary>
    public static bool InviteFriendsPopupShowEnabled() =>
        IsOnline && Player is { } user && Friends is { } f && user.level >= f.showLevel && PreferenceHelper.IsShowInviteFriendPopup();

    /// <summary>A counted invite waits: online and the cloud holds a claimable arrival.</summary>
    public static bool InviteFriendsInvitedFriendShowEnabled() =>
        IsOnline && FirestoreManager.GetInstance()?.invitedUserReference != null;

    public static bool IsInviteFriendsPopupCanOpen() => InviteFriendsPopupShowEnabled() || InviteFriendsInvitedFriendShowEnabled();

    /// <summary>Opens the popup when allowed; <paramref name="completion"/> hears whether it did (when it closes).</summary>
    public static void OpenIfNeededRunAction(Action<bool>? completion, bool isFromListener)
    {
        if (!Data.Config.Config.IsRemoteConfig || !User.isServerUser)
        {
            completion?.Invoke(false);
            return;
        }
        var pending = InviteFriendsInvitedFriendShowEnabled();
        if (isFromListener ? !UIController.CanOpenPopupOnMainPageImmediately() : !pending && !InviteFriendsPopupShowEnabled())
        {
            L.E("Cannot opened InviteFriendsPopup");
            completion?.Invoke(false);
            return;
        }
        L.E("InviteFriendsPopup Opening");
        UIController.ShowPage<InviteFriendsPopup>(p => p.onHide = () => completion?.Invoke(true));
        if (!isFromListener && !pending) PreferenceHelper.SetInviteFriendPopupLastShowTime(Foundation.Dates.DateUtils.GetEpocNowTimeInSeconds());
    }

    /// <summary>The popup queue's opener: its close shows the next queued popup; a periodic offer stores its time.</summary>
    public static void Open()
    {
        var pending = InviteFriendsInvitedFriendShowEnabled();
        UIController.ShowPage<InviteFriendsPopup>(p => p.onHide = () => PopupQueueManager.sInstance?.ShowNextPopup());
        if (!pending) PreferenceHelper.SetInviteFriendPopupLastShowTime(Foundation.Dates.DateUtils.GetEpocNowTimeInSeconds());
    }

    /// <summary>The friends board's invite button.</summary>
    public static void OpenFromBoard() => UIController.ShowPage<InviteFriendsPopup>(p => p.onHide = null);

    /// <summary>The home panel's check: registers the opener and queues the popup (priority 0) for the settled cloud player when it may open.</summary>
    public static void QueueIfEnabled(PopupQueueManager? queue)
    {
        PopupQueueOpeners.Register(PopupQueueType.InviteFriends, _ => Open());
        if (queue is null || !queue || !Data.Config.Config.IsRemoteConfig || !User.isServerUser) return;
        if (UIController.GetPage<InviteFriendsPopup>() is { IsPageDisplayed: true } || !IsInviteFriendsPopupCanOpen()) return;
        queue.AddItem(new PopupQueueItem(PopupQueueType.InviteFriends, 0));
    }

    // ---- showing ----

    public override void Initialise()
    {
        base.Initialise();
        isSliderAnimationEnabled = false;
        if (Player is not { } user) return;
        CountPendingArrival(user, FirestoreManager.GetInstance());
        if (user.IsInviteRewardAvailable()) isSliderAnimationEnabled = true;
        if (_counted) isSliderAnimationEnabled = true;
    }

    private bool _counted;

    /// <summary>A pending arrival is counted once: marked seen in the cloud, one more invite on the player, then dropped.</summary>
    public bool CountPendingArrival(User user, FirestoreManager? cloud)
    {
        _counted = false;
        if (cloud?.invitedUserReference is not { } arrival) return false;
        cloud.invitedUserReference = null;
        if (!string.IsNullOrEmpty(arrival.invitedUserId)) cloud.UpdateInvitedUserReference(arrival.invitedUserId, "isDeleted", true);
        user.IncrementInvitedFriendCount();
        _counted = true;
        return true;
    }

    public override void PlayShowAnimation(Action? callback)
    {
        base.PlayShowAnimation(callback);
        SetUpSlider();
        if (Player is not { } user) return;
        if (isInviteRewardEnabled && mReward is { } reward)
        {
            // Granted once, as the step moves on; the reveal only shows what was given.
            user.IncrementInviteRewardIndex();
            user.GiveChestRewardNotUpdateUI(reward.rewards, Source.InviteFriends);
            L.E("Invite reward granted: step " + reward.rewardIndex);
        }
        if (isSliderAnimationEnabled) AnimateSlider();
    }

    /// <summary>The slider for the current step: its value (one less while it is to move), the count text and the gift.</summary>
    public void SetUpSlider()
    {
        var user = Player;
        txtReachLevel.text = ScriptLocalization.INVITE_FRIENDS_MUST_REACH.Replace("{[PARAM]}",
            (Friends?.rewardReachLevel is > 0 and var l ? l : 10).ToString(CultureInfo.InvariantCulture));
        isInviteRewardEnabled = user?.IsInviteRewardAvailable() ?? false;
        mReward = user?.GetCurrentInviteReward();
        var (done, _, needed) = user?.GetInviteFriendsProgress() ?? (0, 0, 1);
        var shown = isSliderAnimationEnabled ? Math.Max(0, done - 1) : done;
        slider.maxValue = Math.Max(1, needed);
        slider.SetValueWithoutNotify(shown);
        txtSlider.text = shown.ToString(CultureInfo.InvariantCulture) + "/" + needed.ToString(CultureInfo.InvariantCulture);
        // With the ladder done there is no next gift: the last one taken stays in its place.
        var box = (mReward ?? user?.GetPastInviteReward())?.giftBoxType is { } t and not GiftBoxType.None ? t : GiftBoxType.Red;
        var (top, bottom) = Economy.OpenGiftPopup.BoxKeys(box);
        imgReward.sprite = Foundation.Assets.GamePictures.Get(bottom);
        imgRewardLid.sprite = Foundation.Assets.GamePictures.Get(top);
    }

    private void AnimateSlider()
    {
        var from = slider.value;
        var to = Math.Min(slider.maxValue, from + 1);
        var needed = (int)slider.maxValue;
        var elapsed = -1f;
        ScheduledStep? step = null;
        step = Scheduler.Every(1f / 60f, () =>
        {
            if (!this) { step?.Cancel(); return; }
            elapsed += 1f / 60f;
            var t = Math.Clamp(elapsed, 0f, 1f);
            var v = from + (to - from) * t;
            slider.SetValueWithoutNotify(v);
            txtSlider.text = ((int)Math.Round(v)).ToString(CultureInfo.InvariantCulture) + "/" + needed.ToString(CultureInfo.InvariantCulture);
            if (t < 1f) return;
            step?.Cancel();
            if (isInviteRewardEnabled && mReward is { } reward) Reveal(reward);
        }, this);
    }

    private void Reveal(FriendInviteReward reward)
    {
        Scheduler.After(0.8f, () =>
        {
            if (!this) return;
            gameObject.SetActive(false);
            UIController.ShowPage<Economy.OpenGiftPopup>(p => p.Init(reward, Source.InviteFriends, false, () =>
            {
                if (!this) return;
                gameObject.SetActive(true);
                isInviteRewardEnabled = false;
                isSliderAnimationEnabled = false;
                SetUpSlider();
            }));
        }, this);
    }

    // ---- buttons ----

    /// <summary>Shares the player's invite link: the friends list is made sure of first, then the text and link go out.</summary>
    public void InviteFriendsButton()
    {
        if (Player is not { id: { } me }) return;
        btnInvite.interactable = false;
        void Share()
        {
            if (DynamicLinkManager.instance.CreateInviteLink(me, ScriptLocalization.INVITE_FRIEND_MESSAGE) is not { } link) return;
            NativeFeatures.ShareSheet.Share(ScriptLocalization.INVITE_FRIEND_MESSAGE + "\n" + link, "Quenvale!", result =>
            {
                if (!this) return;
                btnInvite.interactable = true;
                L.E("Share Sheet was closed. Result code: " + result);
                if (result == ShareResult.CopiedToClipboard) Snackbar.Show(ScriptLocalization.INVITE_LINK_COPIED, Snackbar.DURATION_NORMAL);
            });
        }
        if (FirestoreManager.GetInstance() is { } cloud) cloud.CreateUserFriendsList(null, Share);
        else Share();
    }

    /// <summary>Takes a friend's link from the clipboard, as a link opened on a phone would arrive.</summary>
    public void PasteLinkButton()
    {
        var text = NativeFeatures.Clipboard.GetText();
        var link = text.Split(new[] { ' ', '\n', '\r', '\t' }, StringSplitOptions.RemoveEmptyEntries)
            .FirstOrDefault(w => w.StartsWith("http", StringComparison.OrdinalIgnoreCase)) ?? text;
        var outcome = DynamicLinkManager.instance.OnDynamicLink(link);
        Snackbar.Show(outcome switch
        {
            InviteLinks.Refusal.None => ScriptLocalization.INVITE_LINK_ACCEPTED,
            InviteLinks.Refusal.OwnId => ScriptLocalization.INVITE_LINK_OWN,
            _ => ScriptLocalization.INVITE_LINK_INVALID,
        }, Snackbar.DURATION_NORMAL);
    }

    public void GiftImageButton()
    {
        if (mReward?.rewards is not { Length: > 0 } rewards) return;
        Economy.RewardView.Show((RectTransform)btnGiftImage.transform, rewards, true);
    }

    public void CloseButton() => HideSelf(() =>
    {
        var hide = onHide;
        onHide = null;
        hide?.Invoke();
        L.E("Invite friendsPopup hide");
    });

    /// <summary>Opens the popup with a sample player one invite short of a step and a counted invite waiting (the host's --show).</summary>
    public static void ShowGalleryDemo()
    {
        var player = SampleData.Player();
        User.isServerUser = true;
        PlayerSource = () => player;
        OnlineSource = () => true;
        UIController.ShowPage<InviteFriendsPopup>();
    }
}
