using System.Numerics;
using Quenvale.Engine.Tutorials;

namespace Quenvale.Engine.Tests.Tutorials;

public sealed class TutorialCardPlacementTests
{
    // A portrait column of 1080 x 1920 units centred on the origin, and the game's card of 860 x 220.
    private static readonly Rect Column = new(-540, -960, 1080, 1920);
    private static readonly Vector2 Card = new(860, 220);

    private const float M = TutorialCardPlacement.Margin;

    private static Rect Box(float cx, float cy, float w, float h) => new(cx - w / 2, cy - h / 2, w, h);

    public static TheoryData<string, Vector2, Rect[], Vector2> Cases => new()
    {
        // name, wished centre, keep-clear boxes, expected centre
        { "free place: kept", new(0, 200), [], new(0, 200) },
        { "beside a target on the right: on the centre line", new(300, 0), [], new(0, 0) },
        { "beside a target on the left: on the centre line", new(-260, 0), [], new(0, 0) },
        { "above the top: pulled down by the margin", new(0, 1000), [], new(0, 960 - M - 110) },
        // The popup card under the wished place: the nearest free place above it.
        { "over a card: moved to the nearest side", new(0, 100), [Box(0, 90, 700, 230)], new(0, 90 + 115 + 110) },
        // A card and a title above, the arrow and the button below: the free place under the button.
        {
            "between a card, the arrow and the button: below the button",
            new(0, 120), [Box(0, 90, 700, 230), Box(0, 600, 760, 400), Box(0, -150, 140, 140), Box(0, -300, 620, 170)],
            new(0, -300 - 85 - 110)
        },
        // Nothing free anywhere (a gap of 200 for a card of 220): the least covered place nearest the wished one.
        { "no free place: least covered", new(0, 0), [Box(0, 400, 1080, 1200), Box(0, -700, 1080, 600)], new(0, -290) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_card_goes_to_the_nearest_place_inside_the_column_and_off_every_box(string name, Vector2 wished, Rect[] keepClear, Vector2 expected)
    {
        var p = TutorialCardPlacement.Place(wished, Card, Column, keepClear);
        Assert.True(Vector2.Distance(expected, p) <= TutorialCardPlacement.Step, $"{name}: {p}, expected {expected}");
        var card = Box(p.X, p.Y, Card.X, Card.Y);
        Assert.True(card.xMin >= Column.xMin + M - 1 && card.xMax <= Column.xMax - M + 1 && card.yMin >= Column.yMin + M - 1 && card.yMax <= Column.yMax - M + 1, name);
    }

    [Fact]
    public void An_off_centre_column_keeps_the_card_on_its_own_centre_line()
    {
        var column = new Rect(100, -960, 1080, 1920);
        Assert.Equal(640f, TutorialCardPlacement.Place(new Vector2(0, 0), Card, column, []).X);
    }
}
