/*
 * Draws one calendar day and handles choosing it. Create builds the parts once; Initialize then
 * sets the cell up for a day and can be called repeatedly on the same cell, which is why it first
 * undoes tweens, tilt, scale and selection. Look and clickability come from an ordered list of
 * cases, and some of these report the day to the listener at once, as OnClick does for a tap. The
 * selected pose is applied to the inner rtInside, so the root keeps its place in the grid.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Economy;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Ui;
using Color = Quenvale.Engine.Color;

namespace Quenvale.Game.EventsUi;

/// <summary>One day cell of the calendar: open, completed (a check), today, or a future day that cannot be chosen.</summary>
public sealed class CalendarDateItem : Behaviour
{
    /// <summary>
    /// Also the pitch of the grid. The drawn part is 8 smaller each way, 104 by 96, which leaves a
    /// gap between neighbours.
    /// </summary>
    public static readonly Vector2 Size = new(112, 104);

    /// <summary>The cell backgrounds: 0 open day, 1 completed day, 2 today, 3 future day.</summary>
    public static readonly string[] BgKeys =
    [
        "gen:square?s=128&c=#FFFFFF", "gen:square?s=128&c=#C9F0C2", "gen:square?s=128&c=#8E5BE8", "gen:square?s=128&c=#E4DFEE",
    ];

    public static readonly Color Purple = Color.FromBytes(108, 79, 216);
    public static readonly Color LightPurple = Color.FromBytes(244, 236, 255);
    public static readonly Color Yellow = Color.FromBytes(214, 146, 20);

    public RectTransform? rtInside { get; private set; }
    public Image? background { get; private set; }
    public Image? checkmark { get; private set; }
    public Button? button { get; private set; }
    public Text? txtDay { get; private set; }
    public Text? txtFutureDay { get; private set; }
    public DateTime date { get; private set; }
    public bool isSelected { get; private set; }
    public int bgIndex { get; private set; }

    private IPuzzleCalendarDayItemOnClickListener? _listener;
    private Action? _onCompletedFlight;

    public static CalendarDateItem Create(Transform parent, Vector2 position)
    {
        var root = UiStyle.Element("Day", parent, position, Size);
        var item = root.gameObject.AddComponent<CalendarDateItem>();
        item.rtInside = UiStyle.Element("Inside", root, Vector2.Zero, Size - new Vector2(8, 8));
        item.background = UiStyle.Picture("Bg", item.rtInside, EventButton.Sprite(BgKeys[0]), Vector2.Zero, Size - new Vector2(8, 8));
        // The picture is square but the cell is 104 by 96, so it has to stretch to fill it.
        item.background.preserveAspect = false;
        item.button = item.background.gameObject.AddComponent<Button>();
        item.button.targetGraphic = item.background;
        item.button.onClick.AddListener(item.OnClick);
        item.txtDay = UiStyle.Label("Day", item.rtInside, "", UiStyle.FontBody, Purple, Vector2.Zero, Size, bold: true);
        item.txtFutureDay = UiStyle.Label("FutureDay", item.rtInside, "", UiStyle.FontBody, UiStyle.InkSoft, Vector2.Zero, Size);
        item.checkmark = UiStyle.Picture("Check", item.rtInside, EventButton.Sprite(PuzzleCalendarArt.CheckKey), Vector2.Zero, new Vector2(70, 70));
        item.checkmark.raycastTarget = false;
        return item;
    }

    /// <summary>Sets the cell up for <paramref name="day"/>; a cell that chooses itself tells the listener.</summary>
    public void Initialize(IPuzzleCalendarDayItemOnClickListener? listener, DateTime day, bool isCompleted, bool isCurrentDay,
        bool isActiveDay, bool isSelectedDay, bool isFutureDay, bool isCompleteAnimation, Action? onCompletedFlight = null)
    {
        _listener = listener;
        _onCompletedFlight = onCompletedFlight;
        date = day;
        // Tweens go first: one still running from the cell's last use would keep turning or
        // scaling it after the reset below.
        if (rtInside is { } k) Tweens.Kill(k);
        isSelected = false;
        if (rtInside is { } r)
        {
            r.localAngle = 0f;
            r.localScale = Vector3.One;
        }
        gameObject.SetActive(true);
        checkmark?.gameObject.SetActive(false);
        SetClickable(true);
        if (txtFutureDay is not null) txtFutureDay.text = "";
        var number = day.Day.ToString(CultureInfo.InvariantCulture);
        // The first matching case wins. A day being animated comes before a completed one, so it
        // shows its number and tilts instead of showing the check. Completed comes before today:
        // if today is done, the cell gets background 1 and not 2, and cannot be tapped. Active or
        // selected comes before future, and a day that matches nothing is open and yellow.
        if (isCompleteAnimation)
        {
            Look(isCurrentDay ? 2 : 0, number, isCurrentDay ? LightPurple : Purple);
            // The listener hears of the day before the cell takes the selected pose. If it resets
            // cells in answer, this one included, the selection made on the next line still
            // stands.
            _listener?.OnItemClicked(day, this);
            PlaySelectedAnimation(true);
        }
        else if (isCompleted)
        {
            Look(1, "", Purple);
            checkmark?.gameObject.SetActive(true);
            SetClickable(false);
        }
        else if (isCurrentDay)
        {
            Look(2, number, LightPurple);
            _listener?.OnItemClicked(day, this);
            PlaySelectedAnimation(false);
        }
        else if (isActiveDay || isSelectedDay)
        {
            Look(0, number, Purple);
            _listener?.OnItemClicked(day, this);
            PlaySelectedAnimation(false);
        }
        else if (isFutureDay)
        {
            Look(3, "", Purple);
            // Look has just emptied the main label, so the day number shows once, in the softer
            // future label.
            if (txtFutureDay is not null) txtFutureDay.text = number;
            SetClickable(false);
        }
        else Look(0, number, Yellow);
    }

    private void Look(int bg, string number, Color font)
    {
        bgIndex = bg;
        if (background is not null) background.sprite = EventButton.Sprite(BgKeys[bg]);
        if (txtDay is null) return;
        txtDay.text = number;
        txtDay.color = font;
    }

    private void SetClickable(bool on)
    {
        if (button is not null) button.interactable = on;
    }

    public void OnClick()
    {
        // This method is public and can be called without the button, so the rule that completed
        // and future days cannot be chosen is checked here too.
        if (button is not { interactable: true }) return;
        _listener?.OnItemClicked(date, this);
        PlaySelectedAnimation(false);
    }

    /// <summary>Tilts and grows the cell; with the completion animation a puzzle piece then flies to the slider.</summary>
    public void PlaySelectedAnimation(bool playCompletedAnimation)
    {
        isSelected = true;
        if (rtInside is not { } r) return;
        r.SetAsLastSibling();
        // The grown cell is larger than its slot: 104 by 96 at 1.25 is 130 by 120, against a pitch
        // of 112 by 104. Moving the whole cell last among its siblings draws it over its
        // neighbours.
        transform.SetAsLastSibling();
        // An unselect tween may still be running and would pull the cell back while the new ones
        // turn and grow it.
        if (rtInside is { } k) Tweens.Kill(k);
        r.RotateZTo(-20f, 0.2f).SetEase(TMEase.Type.BackOut);
        // The flight starts when the growth ends, after 0.2 seconds; a plain selection runs the
        // same tween and ends with nothing.
        r.ScaleTo(1.25f, 0.2f).OnComplete(() =>
        {
            if (playCompletedAnimation) _onCompletedFlight?.Invoke();
        });
    }

    /// <summary>
    /// Eases back in 0.1 seconds from whatever pose the cell has now; Unselect reaches the same end
    /// state at once.
    /// </summary>
    public void PlayUnselectedAnimation()
    {
        isSelected = false;
        if (rtInside is not { } r) return;
        if (rtInside is { } k) Tweens.Kill(k);
        r.RotateZTo(0f, 0.1f).SetEase(TMEase.Type.BackOut);
        r.ScaleTo(1f, 0.1f);
    }

    public void Unselect()
    {
        isSelected = false;
        // A running tween would overwrite the upright pose set below.
        if (rtInside is { } k) Tweens.Kill(k);
        if (rtInside is not { } r) return;
        r.localAngle = 0f;
        r.localScale = Vector3.One;
    }
}
