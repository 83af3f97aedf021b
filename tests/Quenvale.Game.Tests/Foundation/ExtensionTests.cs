using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Tests.Foundation;

public sealed class ExtensionTests : FoundationFixture
{
    private enum Sparse { B = 5, A = 2, C = 9 }

    [Fact]
    public void RandomPicksOfEmptySequences_FailWithIndexErrors()
    {
        Assert.Throws<IndexOutOfRangeException>(() => Array.Empty<int>().GetRandomItem());
        Assert.Throws<ArgumentOutOfRangeException>(() => new List<int>().GetRandomItem());
        Assert.Equal(7, new[] { 7 }.GetRandomItem());
    }

    [Fact]
    public void Shuffles_KeepTheItemsAndSwapTwoItemsBothWays()
    {
        var seen = new HashSet<string>();
        for (var i = 0; i < 200; i++)
        {
            var pair = new List<string> { "a", "b" };
            pair.Shuffle();
            seen.Add(string.Concat(pair));
            var ilist = (IList<string>)new[] { "a", "b" };
            ilist.Shuffle();
            seen.Add(string.Concat(ilist));
        }
        Assert.Equal(new HashSet<string> { "ab", "ba" }, seen);

        var items = Enumerable.Range(0, 50).ToArray();
        items.Shuffle();
        Assert.Equal(Enumerable.Range(0, 50), items.OrderBy(x => x));
        var source = Enumerable.Range(0, 20).ToList();
        var shuffled = source.Shuffled();
        Assert.Equal(Enumerable.Range(0, 20), source);
        Assert.Equal(Enumerable.Range(0, 20), shuffled.OrderBy(x => x));
    }

    [Theory]
    [InlineData(0, "A")]
    [InlineData(1, "B")]
    [InlineData(2, "C")]
    [InlineData(3, "A")]
    [InlineData(4, "B")]
    [InlineData(-1, "C")]
    public void RepeatableElement_WrapsAround(int index, string expected)
    {
        var items = new[] { "A", "B", "C" };
        Assert.Equal(expected, items.GetRepeatableElementAtArray(index));
        Assert.Equal(expected, ((IList<string>)items.ToList()).GetRepeatableElementAtList(index));
    }

    [Fact]
    public void RepeatableElement_FailsBelowMinusOneAndOnEmpty()
    {
        Assert.Throws<IndexOutOfRangeException>(() => new[] { 1, 2, 3 }.GetRepeatableElementAtArray(-2));
        Assert.Throws<IndexOutOfRangeException>(() => Array.Empty<int>().GetRepeatableElementAtArray(0));
        var list = new List<int> { 1, 2, 3 };
        list.SetRepeatableElementAtList(4, 9);
        Assert.Equal(new[] { 1, 9, 3 }, list);
    }

    [Theory]
    [InlineData(0, 2, "BACD")]
    [InlineData(3, 1, "ADBC")]
    [InlineData(1, 1, "ABCD")]
    public void Move_LandsBeforeTheItemThatWasAtTheTarget(int from, int to, string expected)
    {
        var list = "ABCD".Select(c => c.ToString()).ToList();
        list.Move(from, to);
        Assert.Equal(expected, string.Concat(list));
    }

    [Fact]
    public void GetFirstAndMoveLast_InsertsBeforeTheLastItem()
    {
        var list = new List<string> { "A", "B", "C" };
        Assert.Equal("A", list.GetFirstAndMoveLast());
        Assert.Equal(new[] { "B", "A", "C" }, list);
        var two = new List<string> { "A", "B" };
        two.GetFirstAndMoveLast();
        Assert.Equal(new[] { "A", "B" }, two);
        Assert.Throws<ArgumentOutOfRangeException>(() => new List<string> { "A" }.GetFirstAndMoveLast());
    }

    [Fact]
    public void SmallLookupsAndJoins()
    {
        Assert.Equal("a", new List<int> { 1 }.StrJoin(_ => "a", ", "));
        Assert.Equal("1-2", new List<int> { 1, 2 }.StrJoin(x => x.ToString(CultureInfo.InvariantCulture), "-"));
        Assert.Equal(string.Empty, new List<int>().StrJoin(x => "x", ","));
        Assert.Equal(1, new[] { "a", "b" }.IndexOf("b"));
        Assert.Equal(-1, new[] { "a" }.IndexOf("z"));
        Assert.True(((int[]?)null).IsNullOrEmpty());
        Assert.False(new[] { 1, 2 }.IsInRange(2));
        Assert.Equal(int.MinValue, new[] { int.MaxValue, 1 }.Sum(x => x)); // 32-bit arithmetic
        Assert.Throws<IndexOutOfRangeException>(() => Array.Empty<int>().Last());
        Assert.Equal(new List<int> { 2, 1 }, new List<int> { 1, 2 }.Swap(0, 1));
    }

    [Fact]
    public void Enums_DefaultIsLowestAndRandomIsDeclared()
    {
        Assert.Equal(Sparse.A, EnumUtils.GetDefaultEnum<Sparse>());
        for (var i = 0; i < 30; i++) Assert.True(Enum.IsDefined(EnumUtils.GetRandomEnum<Sparse>()));
    }

    [Fact]
    public void ColoursAndVectors()
    {
        Assert.Equal("#FF7F00", new Color(1.2f, 0.5f, -0.1f).ToHex());
        Assert.Equal(0.25f, Color.white.SetAlpha(0.25f).a);
        Assert.Equal(new Vector3(9, 2, 3), new Vector3(1, 2, 3).SetX(9));
        Assert.Equal(new Vector3(1, 2, 9), new Vector3(1, 2, 3).SetZ(9));

        var t = new GameObject("t").transform;
        t.localPosition = new Vector3(1, 2, 3);
        t.localScale = new Vector3(2, 2, 2);
        Assert.Same(t, t.ResetLocal());
        Assert.Equal(Vector3.Zero, t.localPosition);
        Assert.Equal(Vector3.One, t.localScale);
    }

    [Fact]
    public void SetActiveCached_TrustsTheCacheOverLaterOutsideChanges()
    {
        var go = new GameObject("cached");
        go.SetActiveCached(true);
        go.SetActive(false); // switched off by other means
        go.SetActiveCached(true);
        Assert.False(go.activeSelf);
        Assert.True(go.IsActiveCached());
        go.SetActiveCached(false);
        go.SetActiveCached(true);
        Assert.True(go.activeSelf);

        var fresh = new GameObject("fresh");
        fresh.SetActive(false);
        Assert.False(fresh.IsActiveCached());
    }

    [Fact]
    public void SetPivotSamePosition_KeepsTheRectangleInPlace()
    {
        var parent = GameObject.CreateUI("parent").rectTransform!;
        parent.sizeDelta = new Vector2(1000, 1000);
        var child = GameObject.CreateUI("child", parent).rectTransform!;
        child.sizeDelta = new Vector2(200, 100);
        child.anchoredPosition = new Vector2(30, 40);
        var before = child.GetCanvasCorners();

        child.SetPivotSamePosition(new Vector2(0, 1));
        Assert.Equal(new Vector2(0, 1), child.pivot);
        var after = child.GetCanvasCorners();
        for (var i = 0; i < before.Length; i++)
        {
            Assert.Equal(before[i].X, after[i].X, 3);
            Assert.Equal(before[i].Y, after[i].Y, 3);
        }
        ((RectTransform?)null).SetPivotSamePosition(Vector2.Zero);
    }

    [Theory]
    [InlineData(1, 7)]
    [InlineData(0, 7)]
    [InlineData(3, 3)]
    [InlineData(7, 7)]
    [InlineData(10, 10)]
    public void NearbyPoints_Counts(int count, int expected)
    {
        var points = new Vector3(5, 1, 5).GetNearbyPointsForPosition(count);
        Assert.Equal(expected, points.Count);
        Assert.Equal(new Vector3(5, 1, 5), points[0]);
        Assert.Equal(6f, points[1].X, 4); // 0° on the unit circle
        Assert.Equal(0f, points[1].Y);
        if (count > 7) Assert.Equal(2f, Vector2.Distance(new Vector2(points[7].X, points[7].Z), new Vector2(5, 5)), 4);
    }

    [Fact]
    public void VectorPositionsByZ_Offsets()
    {
        var p = new Vector3(1, 5, 10);
        var free = p.GetVectorPositionsByZ(3, null);
        Assert.Equal(4, free.Count); // an odd count gives one more
        Assert.Equal(new[] { 8.3f, 9.3f, 10f, 10.7f }, free.Select(v => MathF.Round(v.Z, 3)));
        Assert.Equal(p, free[2]);
        Assert.Equal(0f, free[0].Y);
        Assert.Equal(new[] { 8.3f, 9.3f, 10f, 11.3f }, p.GetVectorPositionsByZ(4, true).Select(v => MathF.Round(v.Z, 3)));
        Assert.Equal(new[] { 7.7f, 8.7f, 10f, 10.7f }, p.GetVectorPositionsByZ(4, false).Select(v => MathF.Round(v.Z, 3)));
    }

    [Theory]
    [InlineData(1994, "MCMXCIV")]
    [InlineData(4000, "MMMM")]
    [InlineData(0, "")]
    [InlineData(-3, "")]
    public void RomanNumbers(int value, string expected) => Assert.Equal(expected, value.ToRomanNumber());

    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1K")]
    [InlineData(1234, "1.23K")]
    [InlineData(1999, "1.99K")]
    [InlineData(999999, "999.99K")]
    [InlineData(2500000, "2.5M")]
    [InlineData(-2500, "-2.5K")]
    [InlineData(long.MinValue, "-9.22bb")]
    public void Abbreviate_CutsToTwoDecimals(long value, string expected)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try { Assert.Equal(expected, StringExtension.Abbreviate(value)); }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    [Fact]
    public void Abbreviate_UsesTheCulturesDecimalSeparator()
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal("1,23K", StringExtension.Abbreviate(1234));
            Assert.Equal("1,5K", 1500.9.ToAbbreviatedString());
        }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    [Fact]
    public void TextHelpers()
    {
        Assert.Equal("GUSIOCgusioc éß", "ĞÜŞİÖÇğüşıöç éß".ReplaceToEnglish());
        Assert.Null(((int?)null).ToNullString());
        Assert.Null(((object?)null).ToNullString());
        Assert.Equal("5", ((long?)5).ToNullString());
    }
}
