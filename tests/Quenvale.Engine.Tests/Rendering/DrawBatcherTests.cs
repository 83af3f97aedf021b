using Quenvale.Engine.Rendering;

namespace Quenvale.Engine.Tests.Rendering;

public sealed class DrawBatcherTests
{
    // Items named by their texture letter and a cell of a grid; "A0" and "A1" share texture A and do not overlap.
    private static DrawItem Item(string name, float x, float y, float size = 10f, DrawKind kind = DrawKind.Sprite) =>
        new() { Kind = kind, Rect = new Rect(x, y, size, size), Source = name };

    private static int Key(DrawItem item) => item.Source is string s ? s[0] : DrawBatcher.DrawsNothing;

    private static string Order(DrawList list) => string.Join(" ", list.Items.Select(i => i.Source as string ?? i.Kind.ToString()));

    private static DrawList ListOf(params DrawItem[] items)
    {
        var list = new DrawList();
        foreach (var i in items) list.Add(i);
        return list;
    }

    [Theory]
    // Apart from each other: one batch a texture.
    [InlineData("apart", "A0 B0 A1 B1 A2 B2", "A0 A1 A2 B0 B1 B2", 2)]
    // Each B covers the A before it: nothing may move.
    [InlineData("stacked", "A0 B0 A0' B0'", "A0 B0 A0' B0'", 4)]
    public void Items_of_one_texture_gather_only_past_items_they_do_not_overlap(string _, string input, string expected, int changes)
    {
        var items = input.Split(' ').Select(n => Item(n, n[1] == '0' ? 0 : (n[1] - '0') * 100, 0)).ToArray();
        var list = ListOf(items);
        var before = DrawBatcher.CountChanges(list.Items, Key);
        new DrawBatcher().Batch(list, Key);
        Assert.Equal(expected, Order(list));
        Assert.Equal(changes, DrawBatcher.CountChanges(list.Items, Key));
        Assert.True(changes <= before);
    }

    [Fact]
    public void Tiles_with_letters_on_two_layers_keep_every_overlap_in_order()
    {
        // Layer 0: two tiles far apart, each a sprite with a letter on it; layer 1: a tile over the first one.
        var list = ListOf(
            Item("S0", 0, 0, 40), Item("T0", 10, 10, 10, DrawKind.Text),
            Item("S1", 200, 0, 40), Item("T1", 210, 10, 10, DrawKind.Text),
            Item("S2", 20, 20, 40), Item("T2", 30, 30, 10, DrawKind.Text));
        new DrawBatcher().Batch(list, Key);
        Assert.Equal("S0 S1 T0 T1 S2 T2", Order(list));
    }

    [Fact]
    public void A_row_of_buttons_draws_each_part_in_one_batch()
    {
        // Each button: a plate (R), an icon on it (P), a caption on it (T); the buttons stand apart.
        var items = new List<DrawItem>();
        for (var b = 0; b < 3; b++)
        {
            var x = b * 100f;
            items.Add(Item("R" + b, x, 0, 50));
            items.Add(Item("P" + b, x + 5, 5, 20));
            items.Add(new DrawItem { Kind = DrawKind.Text, Rect = new Rect(x + 5, 30, 40, 10), Source = "T" + b });
        }
        var list = ListOf(items.ToArray());
        new DrawBatcher().Batch(list, Key, item => item.Rect);
        Assert.Equal("R0 R1 R2 P0 P1 P2 T0 T1 T2", Order(list));
    }

    [Fact]
    public void An_item_under_a_clip_stays_after_it()
    {
        var list = ListOf(Item("A0", 0, 0), Item("B0", 100, 0),
            new DrawItem { Kind = DrawKind.PushClip, Rect = new Rect(0, 0, 500, 500) },
            Item("A1", 200, 0), new DrawItem { Kind = DrawKind.PopClip }, Item("B1", 300, 0));
        new DrawBatcher().Batch(list, Key);
        Assert.Equal("A0 B0 PushClip A1 PopClip B1", Order(list));
    }

    private static DrawItem Push(float x, float y, float w, float h) => new() { Kind = DrawKind.PushClip, Rect = new Rect(x, y, w, h) };
    private static DrawItem Pop() => new() { Kind = DrawKind.PopClip };

    // Rows of a list, each a plate (A), a clipped track (B) and a flag on the track (C): what lies outside a clip
    // may move back past it, what lies in it (or covers it) stays after it, and a clip's inside keeps its order.
    public static TheoryData<string, DrawItem[], string> Clips => new()
    {
        { "outside", [Item("A0", 0, 0), Push(100, 0, 50, 10), Item("B0", 95, 0), Pop(), Item("A1", 0, 100)],
            "A0 A1 PushClip B0 PopClip" },
        { "inside", [Item("A0", 0, 0), Push(100, 0, 50, 10), Item("B0", 95, 0), Pop(), Item("A1", 120, 0)],
            "A0 PushClip B0 PopClip A1" },
        { "an item cut by the clip covers only the clip", [Item("A0", 0, 50), Push(100, 0, 50, 10), Item("B0", 95, 0), Pop(), Item("A1", 90, 0)],
            "A0 A1 PushClip B0 PopClip" },
        { "two rows", [Item("A0", 0, 0), Push(100, 0, 50, 10), Item("B0", 100, 0), Pop(), Item("C0", 140, 0),
                Item("A1", 0, 100), Push(100, 100, 50, 10), Item("B1", 100, 100), Pop(), Item("C1", 140, 100)],
            "A0 A1 PushClip B0 PopClip C0 PushClip B1 PopClip C1" },
        { "nested", [Item("A9", 200, 100), Push(0, 0, 50, 50), Item("B0", 0, 0), Push(0, 0, 20, 20), Item("A0", 0, 0), Pop(), Item("B1", 30, 30), Pop(),
                Item("A1", 200, 0)], "A9 A1 PushClip B0 B1 PushClip A0 PopClip PopClip" },
        { "a scrolled list batches inside its clip", [Push(0, 0, 500, 500), Item("A0", 0, 0), Item("B0", 100, 0), Item("A1", 200, 0), Pop()],
            "PushClip A0 A1 B0 PopClip" },
        { "a pop with no push", [Item("A0", 0, 0), Pop(), Item("A1", 200, 0)], "A0 PopClip A1" },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void A_clipped_stretch_keeps_its_place_and_is_passed_only_outside_its_clip(string _, DrawItem[] items, string expected)
    {
        var list = ListOf(items);
        new DrawBatcher().Batch(list, Key);
        Assert.Equal(expected, Order(list));
    }

    [Fact]
    public void Text_and_turned_items_are_given_the_room_they_may_really_cover()
    {
        // A line of text runs past its box to the right; a sprite there drawn after it must stay after it.
        var text = new DrawItem { Kind = DrawKind.Text, Rect = new Rect(0, 0, 20, 20), FontSize = 30, Source = "T0" };
        Assert.True(DrawBatcher.BoundsOf(text).xMax >= 50);
        // A long thin bar turned a quarter about its centre stands upright.
        var bar = new DrawItem { Kind = DrawKind.Sprite, Rect = new Rect(0, 45, 100, 10), Pivot = new(50, 50), Rotation = 90 };
        var b = DrawBatcher.BoundsOf(bar);
        Assert.InRange(b.height, 100, 103);
        Assert.InRange(b.width, 10, 13);

        var list = ListOf(Item("S0", 0, 0), text, Item("S1", 40, 0), Item("T1", 300, 0, 10, DrawKind.Text));
        new DrawBatcher().Batch(list, Key);
        // S1 stays after the text it lies under; T1, far away, joins the first text.
        Assert.Equal("S0 T0 T1 S1", Order(list));
    }

    [Fact]
    public void Invisible_items_stay_in_the_list_but_split_no_batch()
    {
        var list = ListOf(Item("A0", 0, 0), new DrawItem { Kind = DrawKind.Sprite, Rect = new Rect(0, 0, 500, 500) }, Item("A1", 5, 5));
        new DrawBatcher().Batch(list, Key);
        Assert.Equal(3, list.Items.Count);
        Assert.Equal(1, DrawBatcher.CountChanges(list.Items, Key));
    }
}
