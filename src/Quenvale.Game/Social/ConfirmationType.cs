namespace Quenvale.Game.Social;

/// <summary>The two questions of <see cref="ConfirmationPopup"/>; <c>CREATE_TEAM</c> is the leave-team question.</summary>
public enum ConfirmationType
{
    ASK_LIVES = 0,
    CREATE_TEAM = 1,
}
