namespace Quenvale.Game.Foundation.Ui.Popups;

/// <summary>What the confirmation is about.</summary>
public enum AreYouSurePopupType
{
    AccountDeletion = 0,
    OneTimeOffer = 1,
    LimitedOffer = 2,
}
