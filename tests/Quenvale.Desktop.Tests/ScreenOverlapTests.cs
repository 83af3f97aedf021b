using Quenvale.Engine;
using Quenvale.Engine.Assets;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Stubs;

namespace Quenvale.Desktop.Tests;

/// <summary>
/// Pictures and words that must not lie over each other: each screen is opened alone as a player would see it, and
/// what is drawn under one named element must not overlap what is drawn under another.
/// </summary>
public sealed class ScreenOverlapTests : IDisposable
{
    private readonly ILogSink _previousSink = Log.Sink;

    public ScreenOverlapTests() => Log.Sink = new MemoryLogSink();

    public void Dispose()
    {
        Log.Sink = _previousSink;
        LocalizationManager.SetLanguage(Language.ENGLISH);
        GameLoop.Reset(new ManualClock());
        UiServices.Reset();
        Quenvale.Game.Data.Player.Services.UserServices.Reset();
        Quenvale.Game.Shell.MainGameController.Reset();
    }

    // screen, window, the element whose drawing must stay clear, the element it must stay clear of (names along the path;
    // the same path twice: no two elements of that path overlap)
    public static TheoryData<string, int, int, string, string> Pairs => new()
    {
        // The rank boards' reward row (the player's place's rewards) sits below the last row, not over it.
        { "StarChampionPopup", 540, 960, "Board/Row4", "Reward" },
        { "StarChampionPopup", 1280, 720, "Board/Row4", "Reward" },
        { "BullseyePopup", 540, 960, "Board/Row4", "Reward" },
        { "BullseyePopup", 1280, 720, "Board/Row4", "Reward" },
        { "BullseyePopupFinished", 540, 960, "Board/Row4", "MyReward" },
        { "BullseyePopupFinished", 540, 960, "Board/Row4", "Claim" },
        { "StarChampionPopupFinished", 540, 960, "Board/Row4", "MyReward" },
        { "StarChampionPopupFinished", 540, 960, "Board/Row4", "Claim" },
        { "StarChampionPopup", 540, 960, "Reward/Caption", "Reward/Reward0" },
        // A locked ladder step's padlock sits on its price button: the caption keeps clear of it.
        { "WalkOfFamePopup", 540, 960, "BuyButton/Face/Label", "Layout/Lock" },
        { "EndlessSalePopup", 540, 960, "BuyButton/Face/Label", "Layout/Lock" },
        // A walk of fame step's star stands beside its rewards, and the rewards beside the price.
        { "WalkOfFamePopup", 540, 960, "WalkOfFameItem/Star", "Layout/Rewards" },
        { "WalkOfFamePopup", 540, 960, "Layout/Rewards", "Layout/PurchaseFrame" },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Named_elements_do_not_overlap(string screen, int width, int height, string first, string second)
    {
        var items = Open(screen, width, height);
        var a = items.Where(i => Under(i, first) is not null).ToList();
        var b = first == second ? a : items.Where(i => Under(i, second) is not null && Under(i, first) is null).ToList();
        Assert.True(a.Count > 0, $"{screen}: nothing is drawn under {first}");
        Assert.True(first == second ? a.Select(i => Under(i, first)).Distinct().Count() > 1 : b.Count > 0,
            $"{screen}: nothing else is drawn under {second}");
        var overlaps = (from x in a from y in b
            where !ReferenceEquals(Under(x, first), Under(y, second)) && x.Rect.Overlaps(y.Rect) && Area(x.Rect.Intersect(y.Rect)) > 1f
            select $"{Describe(x)} {x.Rect} and {Describe(y)} {y.Rect}").Distinct().ToList();
        Assert.True(overlaps.Count == 0, $"{screen} at {width}x{height}: {overlaps.Count} overlaps:\n" + string.Join("\n", overlaps.Take(10)));
    }

    private static float Area(Rect r) => Math.Max(0f, r.width) * Math.Max(0f, r.height);

    /// <summary>The element whose path ends with <paramref name="path"/> (names joined by '/') that the item's source lies under; null if none.</summary>
    private static Transform? Under(DrawItem item, string path)
    {
        var names = path.Split('/');
        for (var t = (item.Source as Component)?.transform; t is not null; t = t.parent)
        {
            var at = t;
            var match = true;
            for (var k = names.Length - 1; k >= 0 && match; k--)
            {
                if (at is null || at.gameObject.name != names[k]) match = false;
                else at = at.parent;
            }
            if (match) return t;
        }
        return null;
    }

    private static string Describe(DrawItem item)
    {
        var names = new List<string>();
        for (var t = (item.Source as Component)?.transform; t is not null && names.Count < 4; t = t.parent) names.Add(t.gameObject.name);
        names.Reverse();
        return $"{item.Kind} {string.Join("/", names)}" + (item.Text is { } s ? $" \"{s}\"" : "");
    }

    private static List<DrawItem> Open(string screen, int width, int height)
    {
        GameLoop.Reset(new ManualClock());
        Screen.SetSize(width, height);
        AssetCatalog.Main = AssetCatalog.CreateDefault();
        UiServices.Reset();
        LocalizationManager.SetLanguage(Language.ENGLISH);
        Assert.True(ScreenGallery.Show(screen), screen + " cannot be opened alone");
        GameLoop.RunFrames(240);
        var list = new DrawList();
        CanvasRenderer.Build(list);
        return list.Items.Where(i => i.Kind is not (DrawKind.PushClip or DrawKind.PopClip) && i.Color.a > 0.01f).ToList();
    }
}
