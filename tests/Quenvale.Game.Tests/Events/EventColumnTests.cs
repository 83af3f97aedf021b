using System.Numerics;
using Quenvale.Engine;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell.MainScreen;
using Quenvale.Game.Tests.Foundation;

namespace Quenvale.Game.Tests.Events;

/// <summary>The home panel's button columns keep every shown button whole between the logo and the tab bar.</summary>
public sealed class EventColumnTests : FoundationFixture
{
    // Panel (the home tab above the tab bar) in canvas units, buttons shown, lanes and whether they are shrunk.
    [Theory]
    [InlineData(1080, 1700, 4, 1, false)]   // portrait, few buttons: full size
    [InlineData(1080, 1700, 12, 1, true)]   // portrait, every event and offer: shrunk, no room beside
    [InlineData(3413, 1700, 10, 2, false)]  // landscape: a second lane outside the column
    [InlineData(3413, 1700, 14, 2, true)]   // landscape, more than two lanes hold at full size
    [InlineData(3413, 1700, 6, 1, true)]    // a little over: shrunk slightly rather than a lane of one
    [InlineData(1080, 2300, 12, 1, true)]   // a tall phone matched by width: more height, still inside
    public void Buttons_stay_inside_the_column_above_the_tab_bar(float panelWidth, float panelHeight, int buttons, int lanes, bool shrunk)
    {
        var panel = GameObject.CreateUI("Panel").rectTransform!;
        panel.sizeDelta = new Vector2(panelWidth, panelHeight);
        foreach (var side in new[] { -430f, 430f })
        {
            var column = MainMenuPanel.ButtonColumn("Column", panel, side);
            var arranger = column.gameObject.AddComponent<EventColumn>();
            var hidden = UiStyle.Element("Hidden", column, Vector2.Zero, new Vector2(180, 230));
            UiStyle.Element("Face", hidden, Vector2.Zero, new Vector2(180, 230)).gameObject.SetActive(false);
            var slots = Enumerable.Range(0, buttons).Select(i =>
            {
                var slot = UiStyle.Element("Slot" + i, column, Vector2.Zero, new Vector2(180, i % 3 == 0 ? 190 : 230));
                UiStyle.Element("Face", slot, Vector2.Zero, slot.sizeDelta);
                return slot;
            }).ToList();
            arranger.Arrange();

            var bottom = -panelHeight / 2f + MainMenuPanel.ButtonColumnBottomMargin;
            var centreY = (bottom + MainMenuPanel.ButtonColumnTop) / 2f;
            var boxes = slots.Select(s =>
            {
                var half = s.sizeDelta.Y * s.localScale.Y / 2f;
                var y = centreY + s.anchoredPosition.Y;
                return (X: s.anchoredPosition.X, Top: y + half, Bottom: y - half, Scale: s.localScale.Y);
            }).ToList();
            Assert.All(boxes, b =>
            {
                Assert.InRange(b.Bottom, bottom - 0.5f, MainMenuPanel.ButtonColumnTop);
                Assert.InRange(b.Top, bottom, MainMenuPanel.ButtonColumnTop + 0.5f);
            });
            Assert.Equal(lanes, boxes.Select(b => b.X).Distinct().Count());
            // Lanes go outward, away from the play buttons, and keep inside the panel.
            Assert.All(boxes, b => Assert.True(Math.Abs(b.X + side) >= Math.Abs(side) - 0.5f && Math.Abs(b.X + side) + 90f <= panelWidth / 2f));
            foreach (var lane in boxes.GroupBy(b => b.X))
            {
                var ordered = lane.OrderByDescending(b => b.Top).ToList();
                for (var i = 1; i < ordered.Count; i++) Assert.True(ordered[i].Top <= ordered[i - 1].Bottom + 0.01f, "buttons overlap");
            }
            Assert.Equal(shrunk, boxes[0].Scale < 0.999f);
            Assert.All(boxes, b => Assert.Equal(boxes[0].Scale, b.Scale));
        }
    }

    // Buttons drawn like the event buttons: a glow and circle above the middle, a plate and a bar hanging below
    // their container (a short container as the lucky spin's); locked ones hide the bar.
    [Theory]
    [InlineData(1080, 1700, 5, 1)]
    [InlineData(1080, 1700, 12, 1)]
    [InlineData(3413, 1700, 10, 2)]
    public void What_a_button_draws_below_its_circle_never_covers_the_next(float panelWidth, float panelHeight, int buttons, int lanes)
    {
        var panel = GameObject.CreateUI("Panel").rectTransform!;
        panel.sizeDelta = new Vector2(panelWidth, panelHeight);
        var column = MainMenuPanel.ButtonColumn("Column", panel, -430);
        var arranger = column.gameObject.AddComponent<EventColumn>();
        var slots = Enumerable.Range(0, buttons).Select(i =>
        {
            var slot = UiStyle.Element("Slot" + i, column, Vector2.Zero, new Vector2(180, i % 4 == 3 ? 190 : 230));
            var button = UiStyle.Element("Button", slot, Vector2.Zero, new Vector2(170, 170));
            UiStyle.Element("Glow", button, new Vector2(0, 20), new Vector2(186, 186));
            UiStyle.Element("Plate", button, new Vector2(0, -62), new Vector2(176, 50));
            var bar = UiStyle.Element("Bar", button, new Vector2(0, -108), new Vector2(176, 40));
            UiStyle.Element("Text", bar, new Vector2(0, 1), new Vector2(176, 40));
            bar.gameObject.SetActive(i % 3 != 2);
            return slot;
        }).ToList();
        arranger.Arrange();

        var boxes = slots.Select(slot =>
        {
            var corners = Drawn(slot).SelectMany(r => r.GetCanvasCorners()).ToList();
            return (X: MathF.Round(corners.Average(c => c.X)), Top: corners.Max(c => c.Y), Bottom: corners.Min(c => c.Y));
        }).ToList();
        var column0 = column.GetCanvasCorners();
        Assert.All(boxes, b => Assert.InRange(b.Bottom, column0.Min(c => c.Y) - 0.5f, b.Top));
        Assert.All(boxes, b => Assert.True(b.Top <= column0.Max(c => c.Y) + 0.5f, "a button rises into the logo"));
        Assert.Equal(lanes, boxes.Select(b => b.X).Distinct().Count());
        foreach (var lane in boxes.GroupBy(b => b.X))
        {
            var ordered = lane.ToList();
            for (var i = 1; i < ordered.Count; i++) Assert.True(ordered[i].Top <= ordered[i - 1].Bottom + 0.01f, $"button {i} overlaps the one above");
        }
    }

    public static TheoryData<Func<Transform, EventButton>, string> BarButtons => new()
    {
        { c => EventButton.Create<BalloonEventButton>(c, Vector2.Zero), "Bar" },
        { c => EventButton.Create<KeyProgressButton>(c, Vector2.Zero), "Bar" },
        { c => EventButton.Create<VideoMeterButton>(c, Vector2.Zero), "Progress" },
    };

    // Locked, a button shows its unlock text alone; once open its bar is back, in colour, not in the lock's grey.
    [Theory]
    [MemberData(nameof(BarButtons))]
    public void A_locked_button_shows_no_bar_and_an_opened_one_shows_it_in_colour(Func<Transform, EventButton> create, string barName)
    {
        var column = GameObject.CreateUI("Column").rectTransform!;
        var button = create(column);
        var bar = button.transform.Find(barName)!;
        var barImage = bar.gameObject.GetComponent<Quenvale.Engine.UI.Image>()!;

        button.OnStateChanged(EventButtonState.Locked);
        Assert.False(bar.gameObject.activeSelf);
        var (lockedTop, lockedBottom) = EventColumn.Extent(button.rtParent!);

        button.OnStateChanged(EventButtonState.Timer);
        Assert.True(bar.gameObject.activeSelf);
        Assert.Null(barImage.material);
        // The column counts the bar only while it shows.
        Assert.True(EventColumn.Extent(button.rtParent!).bottom < lockedBottom - 30f);
        Assert.True(lockedTop > lockedBottom);
    }

    /// <summary>The shown parts under an element.</summary>
    private static IEnumerable<RectTransform> Drawn(RectTransform root)
    {
        for (var i = 0; i < root.childCount; i++)
        {
            if (root.GetChild(i) is not RectTransform part || !part.gameObject.activeSelf) continue;
            yield return part;
            foreach (var inner in Drawn(part)) yield return inner;
        }
    }
}
