using Quenvale.Game.Data.Database;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Data.Saving;

/// <summary>
/// The one serial writer of the player's row. Snapshots are numbered in the order the saves were made; the writer
/// writes the newest waiting snapshot and drops any snapshot older than one already written, so saves are never
/// reordered and the last one always wins. A failed write is tried again (a few times) unless a newer snapshot
/// is waiting. A snapshot counts as written once it is in the file, not only committed in memory.
/// </summary>
public sealed class UserSaveWriter
{
    public const int MaxAttempts = 3;

    private readonly object _gate = new();
    private readonly Func<UserScheme, bool> _write;
    private UserScheme? _pending;
    private long _pendingSequence;
    private int _pendingAttempts;
    private long _lastSequence;
    private long _lastWritten;
    private bool _draining;

    /// <summary>A writer that stores into the run's local database.</summary>
    public UserSaveWriter() : this(WriteToDatabase) { }

    /// <summary>A writer over another store (tests).</summary>
    public UserSaveWriter(Func<UserScheme, bool> write)
    {
        _write = write ?? throw new ArgumentNullException(nameof(write));
    }

    /// <summary>Raised on the writer's thread with the number and the snapshot of each save that reached the file.</summary>
    public event Action<long, UserScheme>? Written;

    /// <summary>The number of the newest snapshot in the file; 0 before the first.</summary>
    public long LastWrittenSequence
    {
        get { lock (_gate) return _lastWritten; }
    }

    /// <summary>True while snapshots wait or one is being written.</summary>
    public bool IsBusy
    {
        get { lock (_gate) return _draining; }
    }

    /// <summary>Queues a snapshot (taken by the caller at the moment of the save) and returns its number.</summary>
    public long Enqueue(UserScheme snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        lock (_gate)
        {
            var sequence = ++_lastSequence;
            _pending = snapshot;
            _pendingSequence = sequence;
            _pendingAttempts = 0;
            if (!_draining)
            {
                _draining = true;
                ThreadPool.UnsafeQueueUserWorkItem(_ => Drain(), null);
            }
            return sequence;
        }
    }

    /// <summary>Drops the snapshot waiting to be written (the data wipe); one already being written finishes.</summary>
    public void DiscardPending()
    {
        lock (_gate)
        {
            _pending = null;
            _pendingAttempts = 0;
        }
    }

    /// <summary>Waits until nothing is waiting or being written (quitting, tests). Never call it from a frame.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_gate)
        {
            while (_draining)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_gate, (int)Math.Min(left, int.MaxValue));
            }
            return true;
        }
    }

    private void Drain()
    {
        while (true)
        {
            UserScheme snapshot;
            long sequence;
            int attempt;
            lock (_gate)
            {
                if (_pending == null || _pendingSequence <= _lastWritten)
                {
                    _pending = null;
                    _draining = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
                snapshot = _pending;
                sequence = _pendingSequence;
                attempt = ++_pendingAttempts;
                _pending = null;
            }

            bool ok;
            try { ok = _write(snapshot); }
            catch (Exception e)
            {
                DatabaseLog.Error("UserSaveWriter: " + e.Message);
                ok = false;
            }

            if (ok)
            {
                lock (_gate) _lastWritten = Math.Max(_lastWritten, sequence);
                try { Written?.Invoke(sequence, snapshot); }
                catch (Exception e) { DatabaseLog.Error("UserSaveWriter: a listener failed: " + e.Message); }
                continue;
            }

            lock (_gate)
            {
                // Put it back for another try unless a newer save has arrived meanwhile.
                if (_pending == null && attempt < MaxAttempts)
                {
                    _pending = snapshot;
                    _pendingSequence = sequence;
                    _pendingAttempts = attempt;
                }
                else if (_pending == null)
                {
                    DatabaseLog.Error("UserSaveWriter: the player could not be saved; the next save writes it again");
                    SaveNotice.ReportCannotSave("the player's save failed " + MaxAttempts + " times");
                }
            }
            if (attempt < MaxAttempts) Thread.Sleep(50 * attempt);
        }
    }

    // Commit, then checkpoint: the library writes its log on a background queue, and the checkpoint waits for
    // that queue, so a snapshot reported written survives the process being killed. Then the last good copy.
    private static bool WriteToDatabase(UserScheme snapshot)
    {
        if (!GameUtils.RealmWrite(db => db.Add(snapshot))) return false;
        if (!GameUtils.RealmCheckpoint()) return false;
        GameUtils.RealmBackup();
        return true;
    }
}
