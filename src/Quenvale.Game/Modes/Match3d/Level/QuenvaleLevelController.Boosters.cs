/*
 * Runs the level's boosters on the room's objects, the timer and the bar. At level start
 * UseBooster plays the active boosters in a coroutine with the clock paused and only then calls
 * the given action; the hint, shuffle and freeze methods act at once. The magnet path picks
 * objects, takes them out of matchableObjects and lets the MagnetBooster component animate them,
 * while a delayed call hides them afterwards. Taps are blocked and given back through
 * GamePage.RaycasterEnabled, so each path has to keep track of who turns it on again. _loadVersion
 * tells delayed work whether the level it began in is still loaded.
 */
using System.Collections;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Physics3D;
using Quenvale.Engine.Tween;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Levels;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Modes.Match3d.Boosters;
using Quenvale.Game.Modes.Match3d.Objects;
using Quenvale.Game.Modes.Match3d.Room;
using Quenvale.Game.Modes.Match3d.Ui;

using Timer = Quenvale.Game.Modes.Match3d.Timing.Timer;

namespace Quenvale.Game.Modes.Match3d.Level;

// Boosters: the level-start magnet and extra time, and the effects of the page's hint, shuffle and freeze buttons.
public sealed partial class QuenvaleLevelController
{
    /// <summary>
    /// Used for the level-start magnet, and for a collected magnet item when the caller passes no
    /// magnet of its own.
    /// </summary>
    public MagnetBooster? magnet { get; set; }

    private static User? Player => UiServices.CurrentUser();

    /// <summary>
    /// Call it once per page: the handlers are added and not removed here, so a second call would
    /// count each tap twice.
    /// </summary>
    private void WirePage()
    {
        var page = GamePage.instance;
        if (page is null) return;
        page.hintButtonClickEvent += () => { StopTipAnimations(); MainGameController.LevelLogValues.hintCount++; };
        page.shuffleButtonClickEvent += () => { StopTipAnimations(); MainGameController.LevelLogValues.shuffleCount++; };
        page.revertButtonClickEvent += () => { StopTipAnimations(); MainGameController.LevelLogValues.revertCount++; };
        page.freezeButtonClickEvent += () => { StopTipAnimations(); MainGameController.LevelLogValues.freezeCount++; };
        page.OnPauseButtonClicked += StopTipAnimations;
    }

    /// <summary>The level-start boosters, then <paramref name="action"/>.</summary>
    public void UseBooster(Action action)
    {
        // No user counts as no boosters; action then runs at once, and neither the clock nor the
        // taps are touched.
        var boosters = Player?.GetActiveLevelStartBoosters() ?? new List<InventoryItemType>();
        if (boosters.Count == 0)
        {
            action();
            return;
        }
        StartCoroutine(UseBoosterRoutine(boosters, action));
    }

    private IEnumerator UseBoosterRoutine(List<InventoryItemType> boosters, Action action)
    {
        // The clock stands still during the show, so the boosters cost the player no level time;
        // it runs again just before action.
        timer?.PauseTimer();
        GamePage.RaycasterEnabled = false;
        if (boosters.Count == 1)
        {
            switch (boosters[0])
            {
                case InventoryItemType.Magnet:
                    MagnetBooster(false, magnet, null);
                    yield return new WaitForSeconds(2.1f);
                    break;
                case InventoryItemType.ExtraTime:
                    ExtraTimeBooster();
                    yield return new WaitForSeconds(2.5f);
                    break;
                default:
                    yield return null;
                    break;
            }
        }
        else
        {
            // Two or more boosters play both shows without looking at the types, one after the
            // other: 2.5 s and 2.1 s, so 4.6 s before the start is considered.
            ExtraTimeBooster();
            yield return new WaitForSeconds(2.5f);
            MagnetBooster(false, magnet, null);
            yield return new WaitForSeconds(2.1f);
        }
        // Pause may be tapped once the boosters' show has given taps back: the start (clock, tutorial) waits
        // behind the pause popup, and a quit ends it here.
        var version = _loadVersion;
        // Disposal and a new load also end the wait; otherwise a level that never becomes active
        // again would leave the coroutine waiting. The next line then tells those two cases from a
        // normal start.
        yield return new WaitUntil(() => IsLevelActive || isLevelDisposed || version != _loadVersion);
        if (isLevelDisposed || version != _loadVersion) yield break;
        timer?.PlayTimer();
        action();
    }

    /// <summary>Ordinary, non-target room objects whose kind lies at least three times in the room.</summary>
    public List<MatchableObjectBehavior> GetMagnetCandidates()
    {
        // The count covers targets too, and is finished before filtering because the filter needs
        // the total of each kind. With five of one kind and two of another, all five of the first
        // are candidates and none of the second.
        var counts = new Dictionary<int, int>();
        foreach (var o in matchableObjects)
            if (o.MatchableObject is { } k) counts[k.InstanceId] = counts.GetValueOrDefault(k.InstanceId) + 1;
        return matchableObjects.Where(o => o.MatchableObject is { Type: CollectableItemType.Object, IsTarget: false } k &&
                                           counts[k.InstanceId] >= 3).ToList();
    }

    /// <summary>The objects a magnet takes: three of up to three kinds (start magnet) or of one kind (magnet item).</summary>
    public List<MatchableObjectBehavior> ChooseMagnetObjects(bool usingCollectableItem)
    {
        var candidates = GetMagnetCandidates();
        var taken = new List<MatchableObjectBehavior>();
        if (candidates.Count == 0) return taken;
        var kinds = new List<RuntimeMatchableObject>();
        // The pick is made among objects, not kinds, so a kind with more objects has more entries
        // in the draw.
        var r1 = Match3dRandom.Pick(candidates).MatchableObject!;
        kinds.Add(r1);
        if (!usingCollectableItem)
        {
            // Each further kind is drawn from what is left after removing the kinds already
            // chosen, so no kind comes twice. With three or more kinds the start magnet takes 3 ×
            // 3 = 9 objects, with two kinds 6; a magnet item stays at 3.
            var others = candidates.Where(c => !Equals(c.MatchableObject, r1)).ToList();
            if (others.Count > 0)
            {
                var r2 = Match3dRandom.Pick(others).MatchableObject!;
                kinds.Add(r2);
                var rest = others.Where(c => !Equals(c.MatchableObject, r2)).ToList();
                if (rest.Count > 0) kinds.Add(Match3dRandom.Pick(rest).MatchableObject!);
            }
        }
        foreach (var kind in kinds) taken.AddRange(candidates.Where(c => Equals(c.MatchableObject, kind)).Take(3));
        return taken;
    }

    public void MagnetBooster(bool usingCollectableItem, MagnetBooster? magnetBooster, MatchableObjectBehavior? matchableObject)
    {
        GamePage.RaycasterEnabled = false;
        var config = UserServices.CurrentConfig();
        var user = Player;
        // Only the start magnet costs an inventory item, and it is free on the level equal to
        // magnetMinLevel or while the unlimited magnet is active. Without a config the right side
        // is null, which differs from a known level, so the item is spent.
        if (!usingCollectableItem && user is not null && LevelConfig?.level != config?.MinLevels?.magnetMinLevel && !user.IsUnlimitedMagnetActive())
            user.SpendInventoryItem(InventoryItemType.Magnet, 1, SourceType.Gameplay, Source.None);

        var taken = ChooseMagnetObjects(usingCollectableItem);
        // Nothing to pull means no animation and no log count: taps come back, and a collected
        // magnet item goes straight to the bar.
        if (taken.Count == 0)
        {
            GamePage.RaycasterEnabled = true;
            if (usingCollectableItem && matchableObject is not null)
            {
                matchableObject.SetLayer(MatchableObjectBehavior.UnpickableLayer);
                Bar?.CollectableThingsCollected(matchableObject);
            }
            return;
        }
        room?.goMagnetBooster.SetActive(true);
        if (usingCollectableItem) matchableObject?.SetLayer(MatchableObjectBehavior.UnpickableLayer);
        // Leaving matchableObjects keeps the taken objects out of later hints, shuffles and
        // magnets. Kinematic bodies are not pushed by physics while the tweens move them, and the
        // layer stops them from being picked.
        foreach (var o in taken)
        {
            matchableObjects.Remove(o);
            o.SetKinematic(true);
            o.SetLayer(MatchableObjectBehavior.UnpickableLayer);
        }
        var transforms = taken.Select(o => o.transform).ToList();
        // Remembered for the delayed calls below, which may run after another level has loaded;
        // they then leave the taken objects alone but still switch the magnet object off.
        var version = _loadVersion;
        if (!usingCollectableItem)
        {
            magnetBooster?.UseBooster(transforms);
            // The delay outlasts the magnet's 2.8 s of moves, so the objects are off screen before
            // they are hidden. The start routine does not wait for this; it goes on after 2.1 s.
            Tweens.DelayedCall(4f, () =>
            {
                if (version == _loadVersion && IsLevelActive && !isLevelDisposed)
                    foreach (var o in taken) if (o) o.gameObject.SetActive(false);
                room?.goMagnetBooster.SetActive(false);
            }, realtime: true);
            MainGameController.LevelLogValues.magnetCount++;
        }
        else
        {
            // A magnet item is used in mid-level, so taps return at once and play goes on during
            // the animation.
            GamePage.RaycasterEnabled = true;
            if (matchableObject is not null) (magnetBooster ?? magnet)?.CollectableMagnetAnimation(transforms, matchableObject.transform);
            // The bar learns of the collected item only now, after the 2.1 s animation, whether or
            // not the objects are hidden.
            Tweens.DelayedCall(2.2f, () =>
            {
                if (matchableObject is not null) Bar?.CollectableThingsCollected(matchableObject);
                if (version == _loadVersion && IsLevelActive && !isLevelDisposed)
                    foreach (var o in taken) if (o) o.gameObject.SetActive(false);
                GamePage.RaycasterEnabled = true;
                room?.goMagnetBooster.SetActive(false);
            }, realtime: true);
            MainGameController.LevelLogValues.inGameMagnetCount++;
        }
    }

    public void ExtraTimeBooster()
    {
        GamePage.RaycasterEnabled = false;
        room?.goTimeBooster.SetActive(true);
        var config = UserServices.CurrentConfig();
        var user = Player;
        // The same rule as for the magnet: free on the level equal to extraTimeMinLevel or while
        // unlimited extra time is active.
        if (user is not null && LevelConfig?.level != config?.MinLevels?.extraTimeMinLevel && !user.IsUnlimitedExtraTimeActive())
            user.SpendInventoryItem(InventoryItemType.ExtraTime, 1, SourceType.Gameplay, Source.None);

        var cam = CameraBehavior.MainCamera;
        // The clock flies to the middle of the screen in world space; without a live camera,
        // centerPos takes its place.
        var target = cam is not null && cam ? cam.ScreenToWorldPoint(new Vector3(Screen.width / 2f, Screen.height / 2f, 0f)) : centerPos;
        var backdrop = Match3dFlow.bgTutorialPopupModuleSlots;
        // Remembered so that Finish hides the backdrop only if this method was the one to show it.
        var wasShown = backdrop is not null && backdrop.gameObject.activeSelf;
        if (backdrop is not null)
        {
            backdrop.gameObject.SetActive(true);
            CalculateObjectsTopPos();
            var p = backdrop.position;
            backdrop.position = new Vector3(p.X, levelTopPos - gridOffsetY / 2f, p.Z);
        }
        var clock = room?.trExtraTime;
        void Finish()
        {
            timer?.AppendExtraTime(30f);
            // Not behind a pause popup that was opened meanwhile: it gives taps back when it closes.
            if ((Player?.GetActiveLevelStartBoosters().Count ?? 0) == 1 && IsLevelActive) GamePage.RaycasterEnabled = true;
            // Puts the clock back at its waiting place, ready for the next use.
            if (clock is not null) clock.position = new Vector3(22f, 28f, 17f);
            if (backdrop is not null && !wasShown) backdrop.gameObject.SetActive(false);
            room?.goTimeBooster.SetActive(false);
        }
        // Without a clock object the 30 seconds are added at once; with one, after two 1 s moves,
        // which fits into the start routine's 2.5 s wait.
        if (clock is null)
        {
            Finish();
        }
        else
        {
            AudioManager.sInstance?.PlaySound(AudioManager.Sounds.extraTimeBooster);
            var seq = Tweens.Sequence();
            seq.Append(clock.MoveTo(new Vector3(target.X, 25f, target.Z), 1f));
            seq.Append(Tweens.To(() => clock.position.Z, v => { var q = clock.position; clock.position = new Vector3(q.X, q.Y, v); }, 100f, 1f, clock));
            seq.OnComplete(Finish);
        }
        MainGameController.LevelLogValues.extraTimeCount++;
    }

    /// <summary>The hint: sends objects of one target kind to the bar; false when it found nothing.</summary>
    public bool RemoveAsHint()
    {
        var bar = Bar;
        if (bar is null) return false;
        // The number of free slots picks the strategy: with more than two a new target kind can be
        // started, with two or fewer the hint builds on what already lies in the bar.
        var f = bar.GetSlotsAvailable();
        var sent = new List<MatchableObjectBehavior>();
        if (f > 2)
        {
            var targets = matchableObjects.Where(o => o.MatchableObject is { IsTarget: true }).ToList();
            if (targets.Count == 0) return false;
            var p = Match3dRandom.Pick(targets);
            var a = bar.AmountInSlots(p.MatchableObject!);
            var others = matchableObjects.Where(o => !ReferenceEquals(o, p) && Equals(o.MatchableObject, p.MatchableObject)).ToList();
            sent.Add(p);
            if (others.Count >= 2)
            {
                // The bar needs three of a kind, so p and the objects added fill up what is there:
                // none in the bar sends p and two others, one sends p and one other, two sends p
                // alone.
                if (a == 1) sent.Add(others[0]);
                else if (a != 2) sent.AddRange(others.Take(2));
            }
            else if (others.Count == 1) sent.Add(others[0]);
        }
        else if (f == 2)
        {
            var m = bar.GetRandomMatchableInSlots();
            if (m is null) return false;
            var c = bar.AmountInSlots(m);
            var same = matchableObjects.Where(o => Equals(o.MatchableObject, m)).ToList();
            // With two in the bar one more completes the triple. With one in the bar both free
            // slots are needed, so a single matching object in the room sends nothing.
            if (c == 2) { if (same.Count > 0) sent.Add(same[0]); }
            else if (same.Count >= 2) sent.AddRange(same.Take(2));
        }
        else
        {
            // With one free slot or none, only a kind that already has two in the bar can be
            // completed, by one object.
            var m = bar.GetMatchableOfTwo();
            if (m is null) return false;
            var first = matchableObjects.FirstOrDefault(o => Equals(o.MatchableObject, m));
            if (first is not null) sent.Add(first);
        }
        // A false result leaves the taps and the hint button as they are; only the success path
        // below turns them on again.
        if (sent.Count == 0) return false;
        if (sent.Count == 1) RemoveMatchable(sent[0]);
        else RemoveMatchables(sent);
        // Waits for the bar's move and match animations, so no tap or second hint comes in
        // between; a destroyed bar ends the wait too.
        Scheduler.When(() => !bar || (!bar.isAnimating && !bar.isMatchAnimating), () =>
        {
            GamePage.RaycasterEnabled = true;
            GamePage.instance?.hintButton?.SetInteractable(true);
        }, this);
        return true;
    }

    public void Shuffle()
    {
        foreach (var o in matchableObjects)
        {
            var body = o.thisRigidbody;
            if (body is null) continue;
            var impulse = new Vector3(Match3dRandom.Range(-1, 1) * 15f, Match3dRandom.Range(-1, 1) * 15f, Match3dRandom.Range(-1, 1) * 15f);
            body.AddRelativeForce(impulse, ForceMode.Impulse);
        }
        // Each point pushes every object, so the forces add up. Indices beyond a smaller grid are
        // skipped: with 30 cells the points 3, 21 and 28 act and 45 does not.
        foreach (var index in new[] { 3, 21, 28, 45 })
        {
            if (index >= grid.Count) continue;
            var point = grid[index];
            foreach (var o in matchableObjects)
                o.thisRigidbody?.AddExplosionForce(1000f, point, 40f, 40f);
        }
    }

    public bool FreezeTime(Action? onFinished)
    {
        var result = false;
        if (timer is { } t && !t.IsFrozen())
        {
            t.FreezeTime(10f, onFinished);
            // Read back from the timer, so true means that the freeze took hold.
            result = t.IsFrozen();
        }
        else
        {
            // With no timer, or one already frozen, onFinished runs before this method returns
            // false, and the running freeze is not extended.
            onFinished?.Invoke();
        }
        GamePage.RaycasterEnabled = true;
        return result;
    }
}
