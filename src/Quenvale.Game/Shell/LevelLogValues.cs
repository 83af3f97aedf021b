using System.Globalization;
using Quenvale.Game.Shell.Analytics;

namespace Quenvale.Game.Shell;

/// <summary>The analytics counters of the level in play; each level load starts a fresh record, the level end sends it.</summary>
public sealed class LevelLogValues
{
    public int remainingDuration;
    public int passedDuration;
    public int extraTime;
    public int magnet;
    public int hint;
    public int freeze;
    public int shuffle;
    public int revert;
    public int inGameMagnet;
    public int inGameExtraTime;
    public int cleanSlot;
    public int purchasedTime;
    public int starCount;

    /// <summary>Extra dock slots used (tile-match power-up); not part of the level's event.</summary>
    public int extraSlotCount;

    // The modes count with these names.
    public int hintCount { get => hint; set => hint = value; }
    public int revertCount { get => revert; set => revert = value; }
    public int shuffleCount { get => shuffle; set => shuffle = value; }
    public int freezeCount { get => freeze; set => freeze = value; }
    public int magnetCount { get => magnet; set => magnet = value; }
    public int extraTimeCount { get => extraTime; set => extraTime = value; }
    public int inGameMagnetCount { get => inGameMagnet; set => inGameMagnet = value; }
    public int inGameExtraTimeCount { get => inGameExtraTime; set => inGameExtraTime = value; }
    public int StarCount { get => starCount; set => starCount = value; }
    public int RemainingDuration { get => remainingDuration; set => remainingDuration = value; }
    public int PassedDuration { get => passedDuration; set => passedDuration = value; }

    /// <summary>The two durations and the star count take the value; every other counter counts one use.</summary>
    public void UpdateValue(LevelValueType type, int value)
    {
        switch (type)
        {
            case LevelValueType.RemainingDuration: remainingDuration = value; break;
            case LevelValueType.PassedDuration: passedDuration = value; break;
            case LevelValueType.StarCount: starCount = value; break;
            case LevelValueType.ExtraTime: extraTime++; break;
            case LevelValueType.Magnet: magnet++; break;
            case LevelValueType.Hint: hint++; break;
            case LevelValueType.Freeze: freeze++; break;
            case LevelValueType.Shuffle: shuffle++; break;
            case LevelValueType.Revert: revert++; break;
            case LevelValueType.InGameMagnet: inGameMagnet++; break;
            case LevelValueType.InGameExtraTime: inGameExtraTime++; break;
            case LevelValueType.CleanSlot: cleanSlot++; break;
            case LevelValueType.PurchasedTime: purchasedTime++; break;
        }
    }

    /// <summary>A new event record carrying every counter (zeros included); the caller sets kind and result.</summary>
    public EventLog GetEventLog() => new()
    {
        RemainingDuration = remainingDuration,
        Duration = passedDuration,
        ExtraTime = extraTime,
        Magnet = magnet,
        Hint = hint,
        Freeze = freeze,
        Shuffle = shuffle,
        Revert = revert,
        InGameExtraTime = inGameExtraTime,
        InGameMagnet = inGameMagnet,
        CleanSlot = cleanSlot,
        PurchasedTime = purchasedTime,
        Value = starCount.ToString(CultureInfo.InvariantCulture),
    };
}
