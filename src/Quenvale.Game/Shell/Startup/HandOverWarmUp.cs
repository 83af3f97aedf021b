using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Audio;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Data;
using Quenvale.Game.Economy.Purchasing;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Shell.Startup;

/// <summary>
/// Does once, on a worker at start-up, what the player's start, the home's first frame and its first popup would
/// otherwise compile on the main thread: the collections over the game's and the engine's value types they use
/// (events, boosters, popups' queues, store products, sprite slots, rich-text runs, tween keys, rectangles), on
/// samples no one else sees. Together they were 5-12 ms of the home's first frame.
/// </summary>
public static class HandOverWarmUp
{
    public static void Prewarm()
    {
        CollectionWarmUp.List(EventType.Team);
        CollectionWarmUp.List(InventoryItemType.Hint);
        CollectionWarmUp.List(new Rect(0, 0, 1, 1));
        CollectionWarmUp.List((1, new Rect(0, 0, 1, 1)));
        CollectionWarmUp.List((0.5f, (Action)Nothing));
        CollectionWarmUp.List(Vector3.One);
        CollectionWarmUp.List(new TextRun("a", Color.white));
        CollectionWarmUp.List(new Keyframe(0f, 1f), static (x, y) => x.time.CompareTo(y.time));

        CollectionWarmUp.Dictionary(Text, StoreProductType.Consumable);
        CollectionWarmUp.Dictionary(Text, Vector3.One);
        CollectionWarmUp.Dictionary(Text, (0.5f, 0.5f));
        CollectionWarmUp.Dictionary(Text, 0.5f);
        CollectionWarmUp.Dictionary(Text, EventType.Team);
        CollectionWarmUp.Dictionary(static i => (EventType)i, "x");
        CollectionWarmUp.Dictionary(static i => (PopupQueueType)i, "x");
        CollectionWarmUp.Dictionary(static i => (InventoryItemType)i, new BoosterUnlockedPopup.Announcement(InventoryItemType.Hint, "x"));
        CollectionWarmUp.Dictionary(static i => (i, i % 2 == 0), "x");
        CollectionWarmUp.Dictionary(static i => (i, i % 2 == 0), 1);
        CollectionWarmUp.Dictionary(static i => (i, i % 2 == 0), new SpriteSlot(0, 1, 2));
        CollectionWarmUp.Dictionary(static i => i, (AudioCategory.Music, 0.5f));

        var pairs = new Queue<(string, string)>();
        for (var i = 0; i < 8; i++) pairs.Enqueue(("a", "b"));
        foreach (var pair in pairs) _ = pair;
        _ = pairs.Dequeue();
        pairs.Clear();
        _ = new HashSet<int> { 1, 2 };

        // The rich-text reader's own colour stack and runs.
        _ = RichText.Parse("<color=#FFCC00>a</color> <color=#00FF00>b</color> c", Color.white);
    }

    private static string Text(int i) => i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static void Nothing() { }
}
