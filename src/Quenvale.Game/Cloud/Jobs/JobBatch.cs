using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Cloud.Jobs;

/// <summary>Counts a job's writes out and calls <c>done</c> once all have answered; failures are logged.</summary>
internal sealed class JobBatch
{
    private readonly string _label;
    private readonly Action _done;
    private int _pending = 1;

    public JobBatch(string label, Action done)
    {
        _label = label;
        _done = done;
    }

    /// <summary>A callback for one more write.</summary>
    public Action<CloudResult<T>> Track<T>()
    {
        _pending++;
        return r =>
        {
            if (r.Error is { } e) L.E(_label + ": " + e, true);
            Release();
        };
    }

    /// <summary>Ends the batch's own share; <c>done</c> runs when every tracked write has answered too.</summary>
    public void Release()
    {
        if (--_pending == 0) _done();
    }
}
