namespace Quenvale.Game.Foundation.Ui;

/// <summary>The popup queue's state; only ACTIVE opens popups.</summary>
public enum PopupQueueState
{
    INACTIVE = 1,
    ACTIVE = 2,
    WAITING = 3,
    PAUSED = 4,
}
