using Quenvale.Game.Data.Saving;

namespace Quenvale.Game.Tests.Saving;

/// <summary>Records each merge with the clock time it was asked at; answers at once, or later when told to hold.</summary>
public sealed class RecordingCloudSync : IUserCloudSync
{
    private readonly Func<double> _now;

    public RecordingCloudSync(Func<double> now) => _now = now;

    public List<(string UserId, IReadOnlyDictionary<string, object?> Fields, double At)> Merges { get; } = new();

    /// <summary>False answers as a failed write with this error.</summary>
    public bool Succeeds { get; set; } = true;

    /// <summary>When set, answers wait here until <see cref="AnswerHeld"/>.</summary>
    public bool Hold { get; set; }

    private readonly List<Action> _held = new();

    public void MergeUserFields(string userId, IReadOnlyDictionary<string, object?> fields, Action<bool, string?> onComplete)
    {
        Merges.Add((userId, fields, _now()));
        var ok = Succeeds;
        void Answer() => onComplete(ok, ok ? null : "permission denied");
        if (Hold) _held.Add(Answer);
        else Answer();
    }

    public void AnswerHeld()
    {
        foreach (var answer in _held.ToList()) answer();
        _held.Clear();
    }
}
