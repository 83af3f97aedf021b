/*
 * Checks that DrawList hands out a recycled item with nothing left over from its last use.
 * Reflection dirties the public instance fields of one item, the list is cleared, and the item
 * that Next returns is compared field by field with a new DrawItem, so a field added later is
 * checked too.
 */
using System.Reflection;
using Quenvale.Engine.Rendering;

namespace Quenvale.Engine.Tests.Rendering;

public sealed class DrawListTests
{
    [Fact]
    public void A_reused_item_is_in_every_field_a_new_one()
    {
        var list = new DrawList();
        var used = list.Next();
        // Every public field set to something other than its default.
        foreach (var f in typeof(DrawItem).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // Picks a value by the field's type; a type with no case throws, so a new kind of
            // field must be given a value here first. Enums take their last value, which differs
            // from the default only if it is not zero.
            object value = f.FieldType switch
            {
                var t when t == typeof(float) => 7f,
                var t when t == typeof(bool) => !(bool)f.GetValue(used)!,
                var t when t == typeof(string) => "x",
                var t when t == typeof(Color) => new Color(0.1f, 0.2f, 0.3f, 0.4f),
                var t when t == typeof(Rect) => new Rect(1, 2, 3, 4),
                var t when t == typeof(System.Numerics.Vector2) => new System.Numerics.Vector2(5, 6),
                var t when t == typeof(Sprite) => new Sprite("s", 1, 1, new byte[4]),
                var t when t == typeof(IReadOnlyList<TextRun>) => new[] { new TextRun("x", Color.white) },
                var t when t.IsEnum => Enum.GetValues(t).GetValue(Enum.GetValues(t).Length - 1)!,
                var t when t == typeof(object) => new object(),
                var t => throw new InvalidOperationException($"A field of type {t} is not covered here: {f.Name}"),
            };
            f.SetValue(used, value);
        }
        list.Clear();
        var reused = list.Next();
        // Without this, a list that simply made a new item would pass the comparison below.
        Assert.Same(used, reused);
        var fresh = new DrawItem();
        foreach (var f in typeof(DrawItem).GetFields(BindingFlags.Public | BindingFlags.Instance))
            Assert.True(Equals(f.GetValue(fresh), f.GetValue(reused)), $"{f.Name} is not reset");
        Assert.Same(reused, Assert.Single(list.Items));
    }
}
