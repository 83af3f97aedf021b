using Quenvale.Game.Data.Config;

namespace Quenvale.Game.Data.Levels;

/// <summary>One scaled entry of a level: a prop id (or random group), its amount, whether it is a goal, and its resolved prop.</summary>
public class MatchableObjectInfo : BaseEntity
{
    public const string RandomGroupPrefix = "!";

    public string? id;
    public int amount;
    public bool isObjective;
    private Prop? mCurrentProp;

    public MatchableObjectInfo() { }

    public MatchableObjectInfo(string? id, int amount, bool isObjective, Prop? prop = null)
    {
        this.id = id;
        this.amount = amount;
        this.isObjective = isObjective;
        mCurrentProp = prop;
    }

    public bool IsRandomGroupItem() => id != null && id.StartsWith(RandomGroupPrefix, StringComparison.Ordinal);

    public string? GetTag() => IsRandomGroupItem() ? id!.Substring(RandomGroupPrefix.Length) : id;

    internal bool HasResolvedProp => mCurrentProp != null;

    internal void SetProp(Prop? prop) => mCurrentProp = prop;

    /// <summary>The resolved prop: cached, else a random prop of the group's tag, else the catalogue's prop of that id.</summary>
    public Prop? GetProp()
    {
        if (mCurrentProp != null) return mCurrentProp;
        if (IsRandomGroupItem())
        {
            var tag = GetTag()!;
            var candidates = LevelServices.Props().Where(p => p != null && p.IsContainsTag(tag)).ToList();
            if (candidates.Count > 0) mCurrentProp = candidates[LevelServices.Random.Next(candidates.Count)];
        }
        else
        {
            mCurrentProp = LevelServices.FindProp(id);
        }
        return mCurrentProp;
    }

    public string? GetModelAddress() => GetProp()?.modelAddress;

    public CollectableItemType GetItemType() => CollectableItemTypeExt.GetItemTypeById(id);

    public void Release() => mCurrentProp = null;

    public MatchableObjectInfo Clone() => new(id, amount, isObjective, mCurrentProp);

    public static MatchableObjectInfo CreateCollectableItem(CollectableItemType type, int amount) =>
        new(type.GetPropId(), amount, false);
}
