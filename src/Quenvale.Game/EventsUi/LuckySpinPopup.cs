using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Economy;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Quenvale.Game.Shell.Analytics;
using Quenvale.Game.Shell.MainScreen;
using Color = Quenvale.Engine.Color;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.EventsUi;

/// <summary>
/// The lucky spin's wheel: a rewarded ad pays for a spin, the wheel turns by a random angle, the slot that stops at
/// the pointer is given and flies to the header, and the next spin's wheel is laid out until the day's are used.
/// </summary>
public sealed class LuckySpinPopup : LevelFlowPopup
{
    public static readonly Vector2 PanelSize = new(920, 1380);
    public const int Slots = 8;
    public const float SlotStep = 360f / Slots;
    public const float SpinDuration = 5f;
    public const float WindowLow = 157.5f;
    public const float WindowHigh = 202.5f;

    /// <summary>The spin's random angle; tests seed it.</summary>
    public static Random random { get; set; } = new();

    public RectTransform? trLayout { get; private set; }
    public List<RewardLayout> layouts { get; } = new();
    public Button? closeButton { get; private set; }
    public Button? watchButton { get; private set; }
    public Text? limitText { get; private set; }
    public Reward? mReward { get; private set; }
    public LuckySpinReward? streakReward { get; private set; }
    public int maxSpinCount { get; private set; }
    public float wheelAngle { get; private set; }
    public LuckySpinEventController? controller { get; private set; }

    private bool _spinning;
    private float _spinFrom, _spinTo, _spinElapsed;

    public static void Open() => UIController.ShowPage<LuckySpinPopup>(p => p.onHide = () => PopupQueueManager.sInstance?.ShowNextPopup());

    protected override void BuildLayout()
    {
        var p = Frame(ScriptLocalization.LUCKY_SPIN_TITLE, PanelSize);
        closeButton = UiStyle.CloseButton(p, PanelSize, () => HideSelf(onHide));
        var top = PanelSize.Y / 2;
        limitText = UiStyle.Label("Limit", p, "", UiStyle.FontBody, UiStyle.Header, new Vector2(0, top - 160), new Vector2(760, 70), bold: true);
        var holder = UiStyle.Element("Wheel", p, new Vector2(0, 40), new Vector2(760, 760));
        trLayout = UiStyle.Element("Turning", holder, Vector2.Zero, new Vector2(760, 760));
        UiStyle.Picture("Face", trLayout, EventButton.Sprite(EventsArt.WheelKey), Vector2.Zero, new Vector2(760, 760));
        for (var i = 0; i < Slots; i++)
        {
            // Slot i sits i steps clockwise from the top, facing out.
            var slot = UiStyle.Element("Slot" + i, trLayout, Vector2.Zero, new Vector2(150, 170));
            var a = i * SlotStep * MathF.PI / 180f;
            slot.anchoredPosition = new Vector2(MathF.Sin(a), MathF.Cos(a)) * 215f;
            slot.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -a);
            layouts.Add(RewardLayout.Create("Reward", slot, Vector2.Zero, new Vector2(130, 150)));
        }
        // The pointer at the bottom marks the winning window around 180°.
        UiStyle.Picture("Pointer", holder, EventButton.Sprite(EventsArt.PointerKey), new Vector2(0, -365), new Vector2(110, 110))
            .rectTransform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        watchButton = UiStyle.Button("WatchButton", p, ScriptLocalization.LUCKY_SPIN_SPIN, ColorType.Green, new Vector2(0, -top + 140),
            new Vector2(520, 150), WatchAdButton);
        Icon("Ad", watchButton.transform.Find("Face")!, "Pictures/ui_refresh", "#FFFFFF", new Vector2(-200, 0), 70);
        UiStyle.Label("AdNote", p, ScriptLocalization.LUCKY_SPIN_AD_NOTE, UiStyle.FontSmall - 4, UiStyle.InkSoft, new Vector2(0, -top + 250),
            new Vector2(760, 50), bold: true);
    }

    public override void Initialise()
    {
        base.Initialise();
        controller = EventManager.instance?.Get<LuckySpinEventController>() ?? new LuckySpinEventController();
        controller.IsPopupShowed = true;
    }

    public override void PlayShowAnimation(Action? callback)
    {
        base.PlayShowAnimation(callback);
        UpdateContent();
    }

    /// <summary>Lays out the wheel of the player's current spin; without one (or with too few rewards) the popup closes.</summary>
    public void UpdateContent()
    {
        SetButtons(true);
        mReward = null;
        streakReward = controller?.CurrentWheel();
        if (streakReward?.rewards is not { } rewards || rewards.Length < Slots || controller is null)
        {
            if (streakReward is not null) Log.Error("LuckySpinEvent: the wheel of spin " + streakReward.rewardIndex + " has fewer rewards than slots");
            HideSelf(onHide);
            return;
        }
        maxSpinCount = controller.Limit;
        if (limitText is not null)
            limitText.text = ScriptLocalization.LUCKY_SPIN_DAILY_LIMIT.Replace("{[PARAM]}",
                string.Format(CultureInfo.InvariantCulture, "{0}/{1}", streakReward.rewardIndex, maxSpinCount));
        for (var i = 0; i < Slots; i++) layouts[i].FillContent(rewards[i]);
    }

    private void SetButtons(bool shown)
    {
        closeButton?.gameObject.SetActive(shown);
        watchButton?.gameObject.SetActive(shown);
        if (closeButton is not null) closeButton.interactable = shown;
        if (watchButton is not null) watchButton.interactable = shown;
    }

    /// <summary>A rewarded ad pays for the spin; a failed or declined ad gives the button back.</summary>
    public void WatchAdButton()
    {
        if (closeButton is not null) closeButton.interactable = false;
        if (watchButton is not null) watchButton.interactable = false;
        App.instance?.WaitForSeconds(2f, () =>
        {
            if (!this || _spinning) return;
            if (closeButton is not null) closeButton.interactable = true;
            if (watchButton is not null) watchButton.interactable = true;
        });
        // Counted with the more-lives popup's ads: the location list has no lucky spin of its own.
        AdManager.Instance.ShowRewardedAd((_, _) => { if (this && IsPageDisplayed) StartSpin(); },
            _ =>
            {
                if (!this) return;
                if (watchButton is not null) watchButton.interactable = true;
                if (closeButton is not null) closeButton.interactable = true;
            }, LocationType.MoreLivesPopup);
    }

    /// <summary>Three full turns plus a uniform random angle, clockwise, in five seconds.</summary>
    public void StartSpin()
    {
        SetButtons(false);
        var r = (float)(random.NextDouble() * 360.0);
        _spinFrom = wheelAngle;
        _spinTo = wheelAngle - (r + 1080f);
        _spinElapsed = 0f;
        _spinning = true;
    }

    protected override void Update()
    {
        if (!_spinning) return;
        _spinElapsed += Time.deltaTime;
        var t = Math.Clamp(_spinElapsed / SpinDuration, 0f, 1f);
        var eased = t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
        SetWheelAngle(_spinFrom + (_spinTo - _spinFrom) * eased);
        if (t < 1f) return;
        _spinning = false;
        SpinCompleted();
    }

    private void SetWheelAngle(float degrees)
    {
        wheelAngle = degrees;
        if (trLayout is not null) trLayout.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
    }

    /// <summary>The slots' angles in degrees (counter-clockwise from the top), brought into 0..360.</summary>
    public IReadOnlyList<float> SlotAngles() =>
        Enumerable.Range(0, Slots).Select(i => Normalise(wheelAngle - i * SlotStep)).ToList();

    public static float Normalise(float degrees) => ((degrees % 360f) + 360f) % 360f;

    /// <summary>
    /// The first slot strictly inside the window around 180°; a spin always has a winner, so when a slot stops on a
    /// boundary and none lies inside, the slot nearest 180° wins.
    /// </summary>
    public static int FindWinner(IReadOnlyList<float> angles)
    {
        for (var i = 0; i < angles.Count; i++)
            if (angles[i] > WindowLow && angles[i] < WindowHigh) return i;
        var best = 0;
        for (var i = 1; i < angles.Count; i++)
            if (MathF.Abs(angles[i] - 180f) < MathF.Abs(angles[best] - 180f)) best = i;
        return best;
    }

    private void SpinCompleted()
    {
        if (streakReward?.rewards is not { } rewards) return;
        var winner = FindWinner(SlotAngles());
        mReward = rewards[winner];
        var slot = layouts[winner];
        var blinks = 0;
        void Blink()
        {
            // Closed during the blink: the spin is still counted and given.
            if (!this || !slot || !IsPageDisplayed)
            {
                Grant(null);
                return;
            }
            slot.gameObject.SetActive(blinks % 2 == 1);
            if (++blinks < 12) App.instance?.WaitForSeconds(0.15f, Blink);
            else
            {
                slot.gameObject.SetActive(true);
                Grant(slot);
            }
        }
        if (App.instance is null) Grant(slot);
        else Blink();
    }

    private void Grant(RewardLayout? slot)
    {
        if (mReward is null || controller is null || App.user is not { } user) return;
        var won = mReward;
        mReward = null;
        controller.ClaimReward();
        Log.Info("LuckySpin: won " + won.type + " " + won.amount);
        if (slot is null)
        {
            user.GiveChestReward([won], Source.LuckySpin);
            if (controller.Limit > user.luckySpinIndex) EventsUiHooks.OpenLuckySpin(null);
            return;
        }
        user.GiveChestRewardNotUpdateUI([won], Source.LuckySpin);
        var path = new HeaderAnimationPath(won.GetHeaderAnimationTargetType(), slot.img?.rectTransform ?? slot.rtThis, 1, slot.img?.sprite, null);
        var lastSpin = controller.Limit <= user.luckySpinIndex;
        HeaderAnimationManager.Instance.Animate(path, 0, () =>
        {
            HeaderAnimationManager.UpdateUserResource(path.targetType);
            if (!this) return;
            if (lastSpin) HideSelf(onHide);
            else UpdateContent();
        });
    }

    /// <summary>Opens the wheel with the gallery's player and the shipped wheels (the host's --show).</summary>
    public static void ShowGalleryDemo()
    {
        var (user, config) = EventsGallery.Sample();
        EventsGallery.SampleDailyEvents(config);
        user.luckySpinIndex = 1;
        UIController.ShowPage<LuckySpinPopup>();
    }
}
