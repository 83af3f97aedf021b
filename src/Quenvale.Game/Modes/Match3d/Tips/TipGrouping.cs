/*
 * Picks three objects of one kind for a tip, or returns null when no kind can supply three. Choose
 * first groups the candidates from the highest down, and only if that gives pairs but no triple
 * does it look through the whole room for third members. The kind is then drawn at random from the
 * full groups, with recent kinds left out where there is another choice.
 */
namespace Quenvale.Game.Modes.Match3d.Tips;

/// <summary>
/// The worker-thread half of a tip: groups the visible candidates by kind id (highest first), completes pairs with
/// the highest other object of their kind anywhere in the room, and picks a triple, preferring kinds not tipped
/// lately. Works only on the recorded ids and heights it is given.
/// </summary>
public static class TipGrouping
{
    public readonly record struct Result(string Id, IReadOnlyList<object> Objects);

    public static Result? Choose(IReadOnlyList<(object Obj, string Id, float Y)> candidates,
        IReadOnlyList<(object Obj, string Id, float Y)> room, IReadOnlyList<string> recentIds, Random random)
    {
        var sorted = candidates.OrderBy(c => c.Y).ToList();
        var groups = new List<(string Id, List<(object Obj, string Id, float Y)> Members)>();
        var triple = false;
        var pair = false;
        for (var i = sorted.Count - 1; i >= 0; i--)
        {
            var c = sorted[i];
            var g = groups.FindIndex(x => x.Id == c.Id);
            if (g >= 0)
            {
                // Three are enough for a tip, and since the walk runs from the top, the three kept
                // are the highest.
                if (groups[g].Members.Count >= 3) continue;
                groups[g].Members.Add(c);
                if (groups[g].Members.Count == 2) pair = true;
                if (groups[g].Members.Count == 3) triple = true;
            }
            else
            {
                groups.Add((c.Id, new List<(object, string, float)> { c }));
            }
        }
        if (groups.Count == 0) return null;

        // For example, candidates A at 5, B at 4 and A at 3 give a pair of A and a single B. B is
        // dropped, and an A at height 1 elsewhere in the room completes the triple.
        if (!triple && pair)
        {
            var roomSorted = room.OrderBy(r => r.Y).ToList();
            var completed = 0;
            // Walks a copy, because groups loses its single members inside the loop.
            foreach (var group in groups.ToList())
            {
                if (completed >= 3) break;
                if (group.Members.Count < 2)
                {
                    groups.Remove(group);
                    continue;
                }
                if (group.Members.Count == 2)
                {
                    for (var i = roomSorted.Count - 1; i >= 0; i--)
                    {
                        var r = roomSorted[i];
                        if (r.Id != group.Id || group.Members.Any(m => ReferenceEquals(m.Obj, r.Obj))) continue;
                        group.Members.Add(r);
                        completed++;
                        triple = true;
                        break;
                    }
                }
            }
        }
        if (!triple) return null;

        var remaining = groups.Where(g => g.Members.Count >= 3).ToList();
        if (remaining.Count == 0) return null;
        // A lone full group is taken even if it was tipped lately; if all of several are recent,
        // the next line draws one of them anyway.
        var choice = remaining.Count == 1 ? remaining : remaining.Where(g => !recentIds.Contains(g.Id)).ToList();
        if (choice.Count == 0) choice = new List<(string, List<(object, string, float)>)> { remaining[random.Next(remaining.Count)] };
        var tip = choice[random.Next(choice.Count)];
        return new Result(tip.Id, tip.Members.Take(3).Select(m => m.Obj).ToList());
    }
}
