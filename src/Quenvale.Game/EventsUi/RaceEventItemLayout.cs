/*
 * Shows one racer's lane and animates it from the score shown last to the current one. Create
 * builds an empty lane, and FillWaiting or FillContent then sets its state; FillContent must come
 * before a drive, since it sets the wins needed, which fix the scale of the track.
 * AnimateLayoutIfNeeded drives the car onward, while AnimateAsNewArrived fills the lane itself and
 * starts the car from outside it. Both end in ShowGift when the racer has finished, and a tap on
 * the claim button is handed to the popup. Refilling or destroying the lane goes through
 * StopTweens, so that no old animation moves a reused lane.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Widgets;
using Quenvale.Game.Shell;
using Quenvale.Game.Social;
using Color = Quenvale.Engine.Color;

namespace Quenvale.Game.EventsUi;

/// <summary>
/// One lane of the race popup: the racer's name and score, its car driving towards the finish flag (a full lane in
/// <see cref="animationDuration"/>), and on the winner's lane the stage chest with its claim button.
/// </summary>
public sealed class RaceEventItemLayout : Behaviour
{
    public const float TrackWidth = 520f;
    /// <summary>A newcomer's car and name start this far left of their places.</summary>
    public const float ArrivalCarOffset = -600f;
    public const float ArrivalNameOffset = -500f;
    public const float ArrivalDuration = 0.7f;
    public const float NameSlideDuration = 0.5f;
    public const float GiftSlideDuration = 0.35f;
    public const float IdleLoop = 5.5f;
    /// <summary>The spacing of the road marks: the floor moves one step per loop.</summary>
    public const float FloorStep = 48f;

    /// <summary>Seconds for the car to drive a full lane.</summary>
    public float animationDuration { get; set; } = 1.2f;

    public Text? txtUserName { get; private set; }
    public Text? txtStreak { get; private set; }
    public Image? imgUserBg { get; private set; }
    /// <summary>
    /// Carries the car along the track. The car's pictures sit in its child rtCars, which only
    /// rocks, so the drive and the idle motion never write to the same position.
    /// </summary>
    public RectTransform? rtCar { get; private set; }
    public RectTransform? rtCars { get; private set; }
    public RectTransform? rtFloor { get; private set; }
    public RectTransform? rtUserLayout { get; private set; }
    public RectTransform? rtGiftLayout { get; private set; }
    public GameObject? goCarBlue { get; private set; }
    public GameObject? goCarRed { get; private set; }
    public GameObject? goGiftLayout { get; private set; }
    public GameObject? goClaimButton { get; private set; }
    public GameObject? goStreakCount { get; private set; }
    public Button? btnCollect { get; private set; }
    public Image? imgGift { get; private set; }
    public TeamBadge? teamBadge { get; private set; }
    public RaceUser? mUser { get; private set; }
    /// <summary>
    /// The wins that make a full lane, kept at 1 or more because scores are clamped to it and
    /// durations are divided by it.
    /// </summary>
    public int mMaxSteak { get; private set; } = 1;
    /// <summary>The track length of one win.</summary>
    public float length => TrackWidth / Math.Max(1, mMaxSteak);
    /// <summary>
    /// Set by ShowGift and cleared by both fill methods; while it is true, a racer with a last
    /// score above 0 is not driven again.
    /// </summary>
    public bool isGiftLayoutActive { get; private set; }
    public bool isLayoutInitialized { get; private set; }
    public bool isMine { get; private set; }

    /// <summary>The score the car stands at now (between two scores while it drives).</summary>
    public float shownScore { get; private set; }

    private RaceEventPopup? _popup;
    /// <summary>
    /// The chest's resting place, where ShowGift puts it or lets it land.
    /// </summary>
    private Vector2 _giftPlace;
    /// <summary>
    /// The endless rocking and pulsing tweens, kept so that StopTweens can end them; they never
    /// finish by themselves.
    /// </summary>
    private readonly List<Tweener> _idle = new();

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
        var user = UiStyle.Element("User", rt, Vector2.Zero, new Vector2(820, 160));
        row.rtUserLayout = user;
        row.teamBadge = TeamBadge.Create(user, 1, new Vector2(-360, 40), 56);
        row.txtUserName = UiStyle.Label("Name", user, "", UiStyle.FontSmall, UiStyle.HeaderDark, new Vector2(-180, 40), new Vector2(280, 56), bold: true,
            alignment: Engine.Rendering.TextAnchor.MiddleLeft);
        var track = UiStyle.Panel("Track", rt, new Vector2(40, -30), new Vector2(TrackWidth + 80, 44), new Color(0.16f, 0.10f, 0.36f, 0.35f), 22);
        track.raycastTarget = false;
        // The lane's road marks, moved by the popup's floor so the cars seem to drive.
        var road = UiStyle.Element("Road", track.rectTransform, Vector2.Zero, new Vector2(TrackWidth + 60, 44));
        road.gameObject.AddComponent<RectMask>();
        // The strip is one step wider than the road's window, 628 against 580. It can therefore
        // shift by 24 to either side without baring an end of the road.
        row.rtFloor = UiStyle.Element("Marks", road, Vector2.Zero, new Vector2(TrackWidth + 60 + FloorStep, 8));
        // Puts a mark every 48 units, from -302 to 274, which makes 13. The even spacing lets the
        // floor jump back after one whole step without a visible change.
        for (var x = -(TrackWidth + 60 + FloorStep) / 2 + 12; x < (TrackWidth + 60 + FloorStep) / 2; x += FloorStep)
            UiStyle.Panel("Mark", row.rtFloor, new Vector2(x, 0), new Vector2(24, 6), new Color(1f, 1f, 1f, 0.45f), 3).raycastTarget = false;
        LevelFlowPopup.Icon("Finish", track.rectTransform, "Pictures/finish_flag", "#FFFFFF", new Vector2(TrackWidth / 2 + 30, 20), 80);
        // The car starts at -260, the left end of the 520-unit track, which is the place of score
        // 0 in XFor.
        var cars = UiStyle.Element("Cars", track.rectTransform, new Vector2(-TrackWidth / 2, 0), new Vector2(80, 80));
        row.rtCar = cars;
        row.rtCars = UiStyle.Element("Body", cars, Vector2.Zero, new Vector2(80, 80));
        row.goCarBlue = LevelFlowPopup.Icon("CarBlue", row.rtCars, "Pictures/streak", "#3D8BFF", Vector2.Zero, 76).gameObject;
        row.goCarRed = LevelFlowPopup.Icon("CarRed", row.rtCars, "Pictures/streak", "#FF7A3D", Vector2.Zero, 76).gameObject;
        var scoreBg = UiStyle.Panel("Score", rt, new Vector2(-340, -30), new Vector2(96, 72), UiStyle.HeaderDark, 36);
        scoreBg.raycastTarget = false;
        row.goStreakCount = scoreBg.gameObject;
        row.txtStreak = UiStyle.OutlinedLabel("ScoreText", scoreBg.rectTransform, "0", UiStyle.FontSmall, UiStyle.HeaderDark, Vector2.Zero, new Vector2(96, 64));
        var gift = UiStyle.Element("Gift", rt, new Vector2(300, 40), new Vector2(260, 80));
        row.rtGiftLayout = gift;
        row._giftPlace = gift.anchoredPosition;
        row.goGiftLayout = gift.gameObject;
        row.imgGift = gift.gameObject.AddComponent<Image>();
        row.imgGift.raycastTarget = false;
        row.imgGift.preserveAspect = true;
        row.imgGift.sprite = AddressablesManager.LoadSprite(GamePictures.RaceChestKey(App.user?.raceEventStage ?? 0));
        row.imgGift.rectTransform.sizeDelta = new Vector2(80, 80);
        row.imgGift.rectTransform.anchoredPosition = row._giftPlace + new Vector2(-90, 0);
        // The image sits on the gift element itself, so moving it left by 90 moves the whole gift,
        // claim button included. The place is read again here, giving (210, 40), because the value
        // taken above no longer holds.
        row._giftPlace = row.imgGift.rectTransform.anchoredPosition;
        row.btnCollect = UiStyle.Button("Claim", gift, ScriptLocalization.GENERAL_CLAIM, ColorType.Green, new Vector2(130, 0), new Vector2(170, 70), row.ClaimButton);
        row.goClaimButton = row.btnCollect.gameObject;
        row.goGiftLayout.SetActive(false);
        return row;
    }

    /// <summary>A lane waiting for a racer to join.</summary>
    public void FillWaiting()
    {
        // Ends the idle motion as well, and nothing here starts it again, so a waiting lane stands
        // still at its normal scale.
        StopTweens();
        mUser = null;
        isLayoutInitialized = false;
        isGiftLayoutActive = false;
        if (txtUserName is not null) txtUserName.text = "";
        goStreakCount?.SetActive(false);
        rtCar?.gameObject.SetActive(false);
        teamBadge?.gameObject.SetActive(false);
        goGiftLayout?.SetActive(false);
        if (imgUserBg is not null) imgUserBg.color = new Color(1f, 1f, 1f, 0.35f);
    }

    /// <summary>Shows a racer at the score shown last; a finished leader's lane shows its chest at once.</summary>
    public void FillContent(RaceUser user, int lastAnimatedStreak, int winsNeeded, bool isUserFinished)
    {
        // Must come first: a drive, name slide or chest slide left from the lane's last use would
        // go on moving the parts placed below.
        StopTweens();
        gameObject.SetActive(true);
        mUser = user;
        // A racer without an id is never the player's own, even when the player has no id either.
        // Otherwise a match with the app's user or with the popup's own id is enough.
        isMine = user.id != null && (user.id == App.user?.id || user.id == _popup?.MyId);
        mMaxSteak = Math.Max(1, winsNeeded);
        if (imgUserBg is not null) imgUserBg.color = isMine ? MineBg : OtherBg;
        goCarBlue?.SetActive(isMine);
        goCarRed?.SetActive(!isMine);
        var materials = FontMaterials.Instance;
        AddressablesManager.LoadMaterial(txtStreak, isMine ? materials.blueMaterial : materials.redMaterial);
        if (txtUserName is not null)
        {
            txtUserName.AsPlayerText().text = BoardNames.Shown(user.id, user.username);
            txtUserName.color = isMine ? Color.white : UiStyle.HeaderDark;
            // The outline is cleared on each fill, before the player's own name gets its green
            // material, because the lane may have shown another racer.
            txtUserName.outlineWidth = 0f;
        }
        if (isMine) AddressablesManager.LoadMaterial(txtUserName, materials.greenMaterial);
        goStreakCount?.SetActive(true);
        if (txtStreak is not null) txtStreak.text = user.GetMaxRaceScore(mMaxSteak).ToString(CultureInfo.InvariantCulture);
        rtCar?.gameObject.SetActive(true);
        // Undoes the offset that an interrupted arrival slide may have left on the name.
        if (rtUserLayout is not null) rtUserLayout.anchoredPosition = Vector2.Zero;
        teamBadge?.gameObject.SetActive(true);
        teamBadge?.Set(user.teamAvatar);
        // Places the car at the old score, not the current one, so that a later
        // AnimateLayoutIfNeeded has a distance to drive.
        Place(Math.Clamp(lastAnimatedStreak, 0, mMaxSteak));
        isLayoutInitialized = true;
        isGiftLayoutActive = false;
        goGiftLayout?.SetActive(false);
        // No slide here: the racer had already finished, so the chest appears at rest.
        if (isUserFinished) ShowGift(slide: false);
        StartIdle();
    }

    /// <summary>
    /// The lane's racer as read again: its name and team badge as they are now (a rival may have renamed itself or
    /// changed team since), leaving the car and the score where they stand for the drive that follows.
    /// </summary>
    public void RefreshRacer(RaceUser user)
    {
        // isMine, the lane colours and the car are not worked out again, so the user passed here
        // must be the same racer the lane was filled with.
        mUser = user;
        if (txtUserName is not null) txtUserName.AsPlayerText().text = BoardNames.Shown(user.id, user.username);
        teamBadge?.Set(user.teamAvatar);
    }

    /// <summary>
    /// Drives the car from the score shown last to <paramref name="currentStreak"/> (a newcomer's -1: 0.7 s from off
    /// the lane); nothing, not even <paramref name="onComplete"/>, when there is nothing new to drive.
    /// </summary>
    public bool AnimateLayoutIfNeeded(int currentStreak, int lastAnimatedStreak, bool isUserFinished, Action? onComplete)
    {
        // A newcomer's -1 is below a current score of 0, so even a racer without wins drives in. A
        // caller that waits for onComplete must check the result, since false means it will not be
        // called.
        if (lastAnimatedStreak >= currentStreak || (lastAnimatedStreak > 0 && isGiftLayoutActive)) return false;
        var target = Math.Clamp(currentStreak, 0, mMaxSteak);
        // The time grows with the wins gained, so the car keeps one speed. With 5 wins needed and
        // a step from 1 to 3 it is 1.2 / 5 * 2 = 0.48 s.
        var duration = lastAnimatedStreak == -1 ? ArrivalDuration : animationDuration / mMaxSteak * (currentStreak - lastAnimatedStreak);
        // Loads the chest again for the player's present stage, which may differ from the stage at
        // the time Create ran.
        if (isUserFinished && imgGift is not null)
            imgGift.sprite = AddressablesManager.LoadSprite(GamePictures.RaceChestKey(App.user?.raceEventStage ?? 0));
        var car = rtCar;
        if (car is null) return false;
        // Ends a drive still running; the next line then reads where the car really stands, so the
        // new drive goes on from there without a jump.
        Tweens.Kill(car);
        // Turns the position back into a score, the reverse of XFor. With 5 wins needed a win is
        // 104 long, so x = 52 gives (52 + 260) / 104 = 3. A newcomer at x = -860 gives about -5.8,
        // and Place accepts such a negative score.
        var from = (car.anchoredPosition.X + TrackWidth / 2) / length;
        Tweens.Value(from, target, duration, Place, car).OnComplete(() =>
        {
            // The lane may have been destroyed while the car was driving; its parts must not be
            // touched then, and onComplete is not called.
            if (!this) return;
            Place(target);
            if (txtStreak is not null) txtStreak.text = currentStreak.ToString(CultureInfo.InvariantCulture);
            onComplete?.Invoke();
            if (isUserFinished) ShowGift(slide: true);
        });
        return true;
    }

    /// <summary>A racer who joined since the last opening: car and name come in from the left, then drive to the score.</summary>
    public bool AnimateAsNewArrived(RaceUser user, int currentStreak, int winsNeeded, bool isUserFinished, Action? onComplete)
    {
        // The fill has to come first, because it puts car and name at their normal places and sets
        // the track scale; the offsets below would otherwise be overwritten. It is told that the
        // racer has not finished, so that the chest waits until the car has arrived.
        FillContent(user, 0, winsNeeded, isUserFinished: false);
        if (rtCar is not null) rtCar.anchoredPosition = rtCar.anchoredPosition with { X = XFor(0) + ArrivalCarOffset };
        if (rtUserLayout is { } name)
        {
            name.anchoredPosition = new Vector2(ArrivalNameOffset, 0);
            name.AnchorMoveXTo(0, NameSlideDuration);
        }
        // The -1 selects the fixed arrival time, and the real finished flag goes in here so that
        // the chest follows the drive.
        return AnimateLayoutIfNeeded(currentStreak, -1, isUserFinished, onComplete);
    }

    /// <summary>
    /// Score 0 lies at the track's left end and each win adds perWin. With 5 wins needed, score 3
    /// gives -260 + 104 * 3 = 52 and score 5 gives 260, the right end.
    /// </summary>
    private static float XFor(float score, float perWin) => -TrackWidth / 2 + perWin * score;

    private float XFor(float score) => XFor(score, length);

    /// <summary>Shifts the road marks: 0 to <see cref="FloorStep"/>.</summary>
    public void SetFloor(float offset)
    {
        // Centres the movement: offsets 0 to 48 become x from -24 to 24, just the spare width of
        // the strip on each side.
        if (rtFloor is not null) rtFloor.anchoredPosition = new Vector2(offset - FloorStep / 2, 0);
    }

    /// <summary>
    /// Sets score and position together, so shownScore always matches the car. The drive calls it
    /// on each tween step with fractional scores; it does no clamping, so callers must do that.
    /// </summary>
    private void Place(float score)
    {
        shownScore = score;
        if (rtCar is not null) rtCar.anchoredPosition = new Vector2(XFor(score), 0);
    }

    private void ShowGift(bool slide)
    {
        isGiftLayoutActive = true;
        goGiftLayout?.SetActive(true);
        // A rival's finished lane shows the chest without a claim button.
        goClaimButton?.SetActive(isMine);
        if (btnCollect is not null) btnCollect.interactable = isMine;
        if (imgGift?.rectTransform is not { } gift) return;
        Tweens.Kill(gift);
        if (!slide)
        {
            gift.anchoredPosition = _giftPlace;
            return;
        }
        // Starts 120 above the resting place and drops onto it; the BackOut ease overshoots a
        // little before it settles.
        gift.anchoredPosition = _giftPlace + new Vector2(0, 120);
        gift.AnchorMoveYTo(_giftPlace.Y, GiftSlideDuration).SetEase(TMEase.Type.BackOut);
    }

    /// <summary>The car rocks gently on its lane and the lane pulses, each car on its own beat.</summary>
    private void StartIdle()
    {
        if (rtCars is { } body)
        {
            body.anchoredPosition = Vector2.Zero;
            // Half of the lanes run the path backwards, and each waits a random time of up to 2 s,
            // so that the cars do not rock in step.
            var path = System.Random.Shared.Next(2) == 0 ? IdlePath : IdlePath.Reverse().ToArray();
            // The callback tests that the body still exists before it moves it, since this tween
            // loops without end.
            _idle.Add(Tweens.Value(0f, 1f, IdleLoop, t => { if (body) body.anchoredPosition = CatmullRom(path, t); }, body)
                .SetDelay((float)System.Random.Shared.NextDouble() * 2f).SetLoops(-1, LoopType.Restart));
        }
        if (imgUserBg?.rectTransform is { } lane)
            _idle.Add(lane.ScaleTo(new Vector3(1.013f, 1.013f, 1f), 0.3f).SetLoops(-1, LoopType.Yoyo));
    }

    /// <summary>
    /// The path begins and ends at (0, 0), so a restarted loop does not jump.
    /// </summary>
    private static readonly Vector2[] IdlePath = [new(0, 0), new(-4, 5), new(3, 2), new(5, -4), new(-3, -3), new(0, 0)];

    /// <summary>A point on the Catmull-Rom path through <paramref name="p"/> at <paramref name="t"/> (0 to 1).</summary>
    public static Vector2 CatmullRom(IReadOnlyList<Vector2> p, float t)
    {
        if (p.Count == 0) return Vector2.Zero;
        if (p.Count == 1) return p[0];
        var f = Math.Clamp(t, 0f, 1f) * (p.Count - 1);
        // Capped at the last segment, so t = 1 gives its end (u = 1) instead of a segment that
        // does not exist. On the six idle points, t = 0.5 gives f = 2.5, i = 2 and u = 0.5, a
        // point between (3, 2) and (5, -4), at about (4.94, -1.25).
        var i = Math.Min((int)f, p.Count - 2);
        var u = f - i;
        // Beyond either end the end point itself is repeated, so the first and last segments also
        // have four points to work with.
        Vector2 P(int k) => p[Math.Clamp(k, 0, p.Count - 1)];
        var (p0, p1, p2, p3) = (P(i - 1), P(i), P(i + 1), P(i + 2));
        return 0.5f * (2 * p1 + (p2 - p0) * u + (2 * p0 - 5 * p1 + 4 * p2 - p3) * u * u + (3 * p1 - p0 - 3 * p2 + p3) * u * u * u);
    }

    private void StopTweens()
    {
        foreach (var t in _idle) t.Kill();
        _idle.Clear();
        if (rtCar is not null) Tweens.Kill(rtCar);
        if (rtCars is not null) Tweens.Kill(rtCars);
        if (rtUserLayout is not null) Tweens.Kill(rtUserLayout);
        if (imgGift is not null) Tweens.Kill(imgGift.rectTransform);
        if (imgUserBg is not null)
        {
            Tweens.Kill(imgUserBg.rectTransform);
            // A pulse ended midway leaves the lane slightly enlarged, so the scale is put back;
            // the next pulse would otherwise start from there.
            imgUserBg.rectTransform.localScale = Vector3.One;
        }
    }

    protected override void OnDestroy() => StopTweens();

    public void ClaimButton()
    {
        if (btnCollect is not null)
        {
            // The button is switched off before the popup is called, so a second tap does not
            // claim again. Only ShowGift switches it back on, and only on the player's own lane.
            if (!btnCollect.interactable) return;
            btnCollect.interactable = false;
        }
        _popup?.Claim(this);
    }
}
