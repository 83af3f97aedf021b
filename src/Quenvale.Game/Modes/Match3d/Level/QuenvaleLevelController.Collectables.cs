/*
 * Adds objects to a level whose own objects are already laid out. CreateCollectableItem builds the
 * batch, enters it in the level's two object lists and hands it over still kinematic, so the
 * callback decides where the items go and when physics takes them. The tutorial path asks for one
 * item and hangs it above the middle of the grid.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Game.Data.Levels;
using Quenvale.Game.Modes.Match3d.Objects;

using Timer = Quenvale.Game.Modes.Match3d.Timing.Timer;

namespace Quenvale.Game.Modes.Match3d.Level;

// Collectable items made during play: for a tutorial (floating over the middle) and for a continue (dropped on the pile).
public sealed partial class QuenvaleLevelController
{
    /// <summary>Creates <paramref name="amount"/> items of a kind that is never a target and passes them on.</summary>
    public void CreateCollectableItem(CollectableItemType type, int amount, Action<List<MatchableObjectBehavior>> completion)
    {
        var info = MatchableObjectInfo.CreateCollectableItem(type, amount);
        var kind = new RuntimeMatchableObject(availableObjects.Count + 1, info.GetModelAddress(), false, info, type);
        var batch = new List<MatchableObjectBehavior>();
        var arrived = 0;
        for (var i = 0; i < amount; i++)
        {
            var obj = MatchableObjectFactory.Instantiate(kind, objectsParent);
            // Counted before the null check, so an object that could not be made still uses up its
            // index: if the second of three fails, Init gets 0 and 2.
            arrived++;
            if (obj is null) continue;
            if (!obj.isOriginalScaleFound)
            {
                obj.originalScale = obj.transform.localScale;
                obj.isOriginalScaleFound = true;
            }
            obj.SetKinematic(true);
            obj.MatchableObject = kind;
            matchableObjectBehaviors.Add(obj);
            matchableObjects.Add(obj);
            obj.Init(arrived - 1, Match3dRandom.Range(1, 7), Match3dRandom.Range(1, 7));
            batch.Add(obj);
        }
        completion(batch);
    }

    public void CreateCollectableItemForTutorial(CollectableItemType type, Action<MatchableObjectBehavior?> completion) =>
        CreateCollectableItem(type, 1, items =>
        {
            var item = items.FirstOrDefault();
            if (item is not null)
            {
                item.transform.position = GetTutorialPosition();
                item.transform.localRotation = RandomRotation();
                // The item stays kinematic, so it hangs at its height while its colliders are on.
                item.SetCollidersEnabled(true);
            }
            completion(item);
        });

    public Vector3 GetTutorialPosition()
    {
        // Cell 24 is the middle of a 7 by 7 grid (3 * 7 + 3); a grid too small to have it falls
        // back to the room's centre.
        if (grid.Count <= 24) return new Vector3(centerPos.X, 20f, centerPos.Z);
        var p = grid[24];
        return new Vector3(p.X, 20f, p.Z);
    }
}
