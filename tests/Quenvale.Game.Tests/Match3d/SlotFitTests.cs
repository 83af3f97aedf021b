using Quenvale.Engine;
using Quenvale.Game.Modes.Match3d.Room;
using Quenvale.Game.Modes.Match3d.Slots;

namespace Quenvale.Game.Tests.Match3d;

public sealed class SlotFitTests : Match3dFixture
{
    [Fact]
    public void Every_shape_in_the_bar_stays_on_its_own_slot_pad()
    {
        // Seven unlike shapes, so every slot holds one and each sits between two neighbours.
        Load(LevelOf(5, "a=3", "b=3 c=3 d=3 e=3 f=3 g=3"), settleSeconds: 1f);
        foreach (var id in new[] { "a", "b", "c", "d", "e", "f", "g" })
        {
            Assert.True(Bar.SubmitToSlot(InRoom(id)[0]), id);
            LetBarSettle();
        }
        Assert.Equal(7, Bar.objectsInSlots.Count);

        for (var i = 0; i < Bar.objectsInSlots.Count; i++)
        {
            var obj = Bar.objectsInSlots[i];
            var pad = Bar.slots[i];
            var (left, right) = WorldSpanX(obj.gameObject);
            // The pad's drawn width, whether its mesh is scaled or built at its size.
            var (padLeft, padRight) = WorldSpanX(pad.gameObject);
            var name = obj.MatchableObject!.Info.id;
            Assert.True(left >= padLeft - 1e-3f && right <= padRight + 1e-3f,
                $"{name} spans {left:0.00}..{right:0.00}, its pad {padLeft:0.00}..{padRight:0.00}");
            // Shapes that fit at the full slot scale keep it; only the large ones shrink.
            Assert.True(obj.transform.localScale.X <= CameraBehavior.DefaultItemInSlotScale + 1e-4f, name);
        }
    }

    /// <summary>How far the object's drawn vertices reach left and right in the world.</summary>
    private static (float left, float right) WorldSpanX(GameObject root)
    {
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var filter in root.GetComponentsInChildren<MeshFilter>(true))
        {
            if (filter.sharedMesh is not { } mesh) continue;
            var world = filter.transform.localToWorldMatrix;
            foreach (var p in mesh.positions)
            {
                var x = System.Numerics.Vector3.Transform(p, world).X;
                lo = MathF.Min(lo, x);
                hi = MathF.Max(hi, x);
            }
        }
        return (lo, hi);
    }

    [Theory]
    [InlineData(0.5f, 1.65f)]   // a unit sphere: its width is the fit width
    [InlineData(0.866f, 0.953f)] // a unit cube's corner reach: smaller, so it fits turned any way
    [InlineData(0.3f, 1.7f)]    // small: the full slot scale, never larger
    [InlineData(0f, 1.7f)]      // no mesh: the full slot scale
    [InlineData(float.NaN, 1.7f)]
    public void The_slot_scale_fits_the_reach_into_the_slot(float reach, float expected)
    {
        Assert.Equal(expected, QuenvaleSlotsController.SlotScale(reach), 2);
        if (reach > 0f) Assert.True(2f * reach * QuenvaleSlotsController.SlotScale(reach) <= QuenvaleSlotsController.SlotFitWidth + 1e-4f);
    }
}
