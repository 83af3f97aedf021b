using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Levels;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Modes.Match3d.Slots;
using Quenvale.Game.Modes.TileMatch.Stubs;

namespace Quenvale.Game.Shell;

/// <summary>
/// The row of cards a declining player walks through (the heart, the level's resources, streaks and event
/// progress), one card per tap, before the level fails. Shared by the two continue popups and the quit popup.
/// </summary>
public sealed class LoseCarousel
{
    public const float SlideDuration = 0.3f;
    public const float CardWidth = 1080f;

    /// <summary>Whether the balloon and disco events would lose progress (their controllers answer once they exist).</summary>
    public static Func<bool> IsBalloonProgressAtRisk { get; set; } = () => false;
    public static Func<bool> IsDiscoStreakAtRisk { get; set; } = () => false;

    private readonly List<LoseItemType> _items = new();
    private readonly Dictionary<LoseItemType, RectTransform> _cards = new();
    private RectTransform? _root;

    public IReadOnlyList<LoseItemType> Items => _items;
    public int CurrentIndex { get; private set; }
    public LoseItemType Current => CurrentIndex < _items.Count ? _items[CurrentIndex] : LoseItemType.None;
    public bool HasNext => CurrentIndex + 1 < _items.Count;

    public enum Kind { TimeIsUp, OutOfBoxes, QuitLevel }

    /// <summary>The list of cards for this popup kind, from the streak snapshots taken when the level started.</summary>
    public static List<LoseItemType> BuildList(Kind kind)
    {
        var list = new List<LoseItemType>();
        var calendar = MainGameController.PlayingGameType == GameType.PuzzleCalendar;
        var match3d = MainGameController.PlayingGameType == GameType.Match3d;
        var remote = Config.IsRemoteConfig;
        if (kind != Kind.QuitLevel) list.Add(LoseItemType.LevelFailed);
        if (kind == Kind.OutOfBoxes && calendar) return list;
        // Stars (and keys) are won only in Match3d levels: tile levels have none to lose.
        if (match3d) list.Add(LoseItemType.Resources);
        if (MainGameController.tempWinStreak > 0 && (kind != Kind.QuitLevel || match3d)) list.Add(LoseItemType.WinStreak);
        if (remote && IsBalloonProgressAtRisk()) list.Add(LoseItemType.BalloonEvent);
        if ((remote || kind == Kind.QuitLevel) && MainGameController.tempBullseyeStreak > 1) list.Add(LoseItemType.Bullseye);
        if (remote && (kind == Kind.TimeIsUp || match3d) && CollectedOf(CollectableItemType.TeamEvent) > 0) list.Add(LoseItemType.TeamEvent);
        if (remote && (kind != Kind.QuitLevel || match3d) && IsDiscoStreakAtRisk()) list.Add(LoseItemType.DiscoEvent);
        // Quitting a tile level with nothing else at stake still costs the heart: that card, not an empty row.
        if (list.Count == 0) list.Add(LoseItemType.LevelFailed);
        return list;
    }

    /// <summary>Collectables of a kind gathered in the Match3d level in play.</summary>
    public static int CollectedOf(CollectableItemType type) =>
        MainGameController.PlayingGameType == GameType.Match3d && QuenvaleSlotsController.instance is { } s && s
            ? s.collectableThingsList.Count(c => c == type)
            : 0;

    /// <summary>Builds the cards under <paramref name="parent"/>: the first in place, the others off to the right.</summary>
    public void Build(Transform parent, Vector2 position, Kind kind)
    {
        _items.Clear();
        _items.AddRange(BuildList(kind));
        CurrentIndex = 0;
        if (_root is not null && _root) EngineObject.Destroy(_root.gameObject);
        _cards.Clear();
        _root = UiStyle.KeepClearOfTutorials(UiStyle.Element("LoseCarousel", parent, position, new Vector2(760, 330)));
        _root.gameObject.AddComponent<RectMask>();
        UiStyle.Label("YouWillLose", _root, Foundation.Localization.ScriptLocalization.GENERAL_YOU_WILL_LOSE, UiStyle.FontSmall,
            UiStyle.InkSoft, new Vector2(0, 130), new Vector2(700, 60), bold: true);
        for (var k = 0; k < _items.Count; k++)
        {
            var card = BuildCard(_items[k]);
            card.anchoredPosition = new Vector2(k == 0 ? 0 : CardWidth, card.anchoredPosition.Y);
            card.gameObject.SetActive(k == 0);
            _cards[_items[k]] = card;
        }
    }

    /// <summary>Slides to the next card; false when the shown card is the last.</summary>
    public bool Next()
    {
        if (!HasNext) return false;
        var shown = _cards.GetValueOrDefault(Current);
        CurrentIndex++;
        var next = _cards.GetValueOrDefault(Current);
        Log.Info("[LevelFlow]: lose carousel shows " + Current);
        if (next is not null && next)
        {
            next.gameObject.SetActive(true);
            Tweens.Kill(next, complete: true);
            next.AnchorMoveXTo(0f, SlideDuration).SetEase(TMEase.Type.SineIn);
        }
        if (shown is not null && shown)
        {
            Tweens.Kill(shown, complete: true);
            shown.AnchorMoveXTo(-CardWidth, SlideDuration).SetEase(TMEase.Type.SineIn);
        }
        return true;
    }

    private RectTransform BuildCard(LoseItemType item)
    {
        var card = UiStyle.Panel("Card" + item, _root!, new Vector2(0, -30), new Vector2(700, 230), Color.white, UiStyle.RadiusSmall);
        card.raycastTarget = false;
        var rt = card.rectTransform;
        switch (item)
        {
            case LoseItemType.LevelFailed:
                LevelFlowPopup.Icon("Heart", rt, "Pictures/heart", "#E8564A", new Vector2(-230, 0), 150);
                UiStyle.Label("Text", rt, ScriptLocalization.LOSE_LEVEL_LOST, UiStyle.FontBody, UiStyle.Ink, new Vector2(90, 0), new Vector2(440, 200), bold: true);
                break;
            case LoseItemType.Resources:
                var keys = CollectedOf(CollectableItemType.MarathonKey);
                LevelFlowPopup.Icon("Star", rt, "Pictures/star", "#FFC53D", new Vector2(-230, 0), 150);
                UiStyle.Label("Text", rt, keys > 0 ? Count(ScriptLocalization.LOSE_STARS_AND_KEYS, keys) : ScriptLocalization.LOSE_STARS,
                    UiStyle.FontBody, UiStyle.Ink, new Vector2(90, 0), new Vector2(440, 200), bold: true);
                break;
            case LoseItemType.WinStreak:
                LevelFlowPopup.Icon("Flame", rt, "Pictures/streak", "#FF8A3D", new Vector2(-230, 0), 150);
                UiStyle.Label("Text", rt, Count(ScriptLocalization.LOSE_WIN_STREAK, MainGameController.tempWinStreak), UiStyle.FontBody, UiStyle.Ink,
                    new Vector2(90, 0), new Vector2(440, 200), bold: true);
                break;
            case LoseItemType.Bullseye:
                LevelFlowPopup.Icon("Target", rt, "ring", "#E8564A", new Vector2(-230, 0), 150);
                UiStyle.Label("Text", rt, Count(ScriptLocalization.LOSE_BULLSEYE_STREAK, MainGameController.tempBullseyeStreak), UiStyle.FontBody, UiStyle.Ink,
                    new Vector2(90, 0), new Vector2(440, 200), bold: true);
                break;
            case LoseItemType.TeamEvent:
                LevelFlowPopup.Icon("Ball", rt, "circle", "#3D8BFF", new Vector2(-230, 0), 150);
                UiStyle.Label("Text", rt, Count(ScriptLocalization.LOSE_TEAM_BALLS, CollectedOf(CollectableItemType.TeamEvent)), UiStyle.FontBody, UiStyle.Ink,
                    new Vector2(90, 0), new Vector2(440, 200), bold: true);
                break;
            default:
                // The event's own picture, as on its home button: the balloon, or the disco ball.
                var icon = LevelFlowPopup.Icon("Event", rt, "Pictures/balloon", "#8C62E8", new Vector2(-230, 0), 150);
                if (item != LoseItemType.BalloonEvent) icon.sprite = Events.EventButton.Sprite(Events.Disco.DiscoArt.BallKey);
                UiStyle.Label("Text", rt, item == LoseItemType.BalloonEvent ? ScriptLocalization.LOSE_BALLOON_PROGRESS : ScriptLocalization.LOSE_DISCO_STREAK, UiStyle.FontBody,
                    UiStyle.Ink, new Vector2(90, 0), new Vector2(440, 200), bold: true);
                break;
        }
        return rt;
    }

    private static string Count(string term, int count) =>
        term.Replace(LocalParam.COUNT, count.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
}
