using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Color = Quenvale.Engine.Color;

namespace Quenvale.Game.EventsUi;

/// <summary>One lane of the race popup: the racer's name and score, its marker driving towards the finish flag, the crown over the leader and the winner's chest.</summary>
public sealed class RaceEventItemLayout : Behaviour
{
    public const float TrackWidth = 520f;
    public const float AnimationDuration = 1.2f;

    public Text? txtUserName { get; private set; }
    public Text? txtStreak { get; private set; }
    public Image? imgUserBg { get; private set; }
    public RectTransform? rtCar { get; private set; }
    public GameObject? goBadge { get; private set; }
    public GameObject? goGiftLayout { get; private set; }
    public Button? btnCollect { get; private set; }
    public RaceUser? mUser { get; private set; }
    public int mMaxSteak { get; private set; }
    public float shownScore => _from + (_to - _from) * Math.Clamp(_t, 0f, 1f);

    private RaceEventPopup? _popup;
    private float _from, _to, _t = 1f, _duration = AnimationDuration;

    public static readonly Color MineBg = Color.FromBytes(120, 190, 255);
    public static readonly Color OtherBg = Color.FromBytes(255, 170, 160);

    public static RaceEventItemLayout Create(RectTransform parent, Vector2 position, RaceEventPopup popup)
    {
        var bg = UiStyle.Panel("RaceLane", parent, position, new Vector2(820, 160), OtherBg, UiStyle.RadiusSmall);
        bg.raycastTarget = false;
        var row = bg.gameObject.AddComponent<RaceEventItemLayout>();
        row._popup = popup;
        row.imgUserBg = bg;
        var rt = bg.rectTransform;
        row.txtUserName = UiStyle.Label("Name", rt, "", UiStyle.FontSmall, UiStyle.HeaderDark, new Vector2(-250, 40), new Vector2(300, 56), bold: true);
        var track = UiStyle.Panel("Track", rt, new Vector2(40, -30), new Vector2(TrackWidth + 80, 44), new Color(0.16f, 0.10f, 0.36f, 0.35f), 22);
        track.raycastTarget = false;
        LevelFlowPopup.Icon("Finish", track.rectTransform, "Pictures/finish_flag", "#FFFFFF", new Vector2(TrackWidth / 2 + 30, 20), 80);
        var car = LevelFlowPopup.Icon("Car", track.rectTransform, "Pictures/streak", "#FF7A3D", new Vector2(-TrackWidth / 2, 0), 76);
        row.rtCar = car.rectTransform;
        var badge = LevelFlowPopup.Icon("Crown", car.rectTransform, "Pictures/crown", "#FFC53D", new Vector2(0, 56), 56);
        row.goBadge = badge.gameObject;
        var scoreBg = UiStyle.Panel("Score", rt, new Vector2(-340, -30), new Vector2(96, 72), UiStyle.HeaderDark, 36);
        scoreBg.raycastTarget = false;
        row.txtStreak = UiStyle.Label("ScoreText", scoreBg.rectTransform, "0", UiStyle.FontSmall, Color.white, Vector2.Zero, new Vector2(96, 64), bold: true);
        var gift = UiStyle.Element("Gift", rt, new Vector2(300, 40), new Vector2(260, 80));
        row.goGiftLayout = gift.gameObject;
        var chest = gift.gameObject.AddComponent<Image>();
        chest.raycastTarget = false;
        chest.preserveAspect = true;
        chest.sprite = AddressablesManager.LoadSprite(GamePictures.RaceChestKey(App.user?.raceEventStage ?? 0));
        chest.rectTransform.sizeDelta = new Vector2(80, 80);
        chest.rectTransform.anchoredPosition = new Vector2(-90, 0);
        row.btnCollect = UiStyle.Button("Claim", gift, ScriptLocalization.GENERAL_CLAIM, ColorType.Green, new Vector2(40, 0), new Vector2(170, 70), row.ClaimButton);
        row.goGiftLayout.SetActive(false);
        return row;
    }

    /// <summary>A lane waiting for a racer to join.</summary>
    public void FillWaiting()
    {
        mUser = null;
        if (txtUserName is not null) txtUserName.text = "";
        if (txtStreak is not null) txtStreak.text = "";
        if (rtCar is not null) rtCar.gameObject.SetActive(false);
        goGiftLayout?.SetActive(false);
        if (imgUserBg is not null) imgUserBg.color = new Color(1f, 1f, 1f, 0.35f);
    }

    public void FillContent(RaceUser user, int lastAnimatedStreak, int winsNeeded, bool isLeader, bool canClaim, bool mine)
    {
        gameObject.SetActive(true);
        mUser = user;
        mMaxSteak = Math.Max(1, winsNeeded);
        if (imgUserBg is not null) imgUserBg.color = mine ? MineBg : OtherBg;
        if (txtUserName is not null) txtUserName.text = user.username ?? "";
        rtCar?.gameObject.SetActive(true);
        goBadge?.SetActive(isLeader);
        _from = _to = Math.Clamp(lastAnimatedStreak, 0, mMaxSteak);
        _t = 1f;
        Place(_from);
        goGiftLayout?.SetActive(canClaim);
        if (btnCollect is not null) btnCollect.interactable = canClaim;
    }

    /// <summary>Drives the marker from the score shown last to <paramref name="score"/>, longer for more wins.</summary>
    public void AnimateTo(int score)
    {
        _to = Math.Clamp(score, 0, mMaxSteak);
        if (_to <= _from)
        {
            _from = _to;
            Place(_to);
            return;
        }
        _duration = AnimationDuration * (_to - _from) / mMaxSteak + 0.3f;
        _t = 0f;
    }

    private void Place(float score)
    {
        if (rtCar is not null) rtCar.anchoredPosition = new Vector2(-TrackWidth / 2 + TrackWidth * score / mMaxSteak, 0);
        if (txtStreak is not null) txtStreak.text = ((int)MathF.Round(score)).ToString(CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        if (_t >= 1f) return;
        _t = Math.Min(1f, _t + Time.deltaTime / Math.Max(0.05f, _duration));
        var k = 1f - MathF.Pow(1f - _t, 3f);
        Place(_from + (_to - _from) * k);
    }

    public void ClaimButton()
    {
        if (btnCollect is not null) btnCollect.interactable = false;
        _popup?.Claim(this);
    }
}
