namespace Quenvale.Game.Foundation.Ui.Popups;

/// <summary>What a result popup reports.</summary>
public enum ResultType
{
    FacebookLogin = 0,
    AppleLogin = 1,
    GoogleLogin = 2,
    NoConnection = 3,
    Iap = 4,
}
