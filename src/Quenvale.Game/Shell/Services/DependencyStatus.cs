namespace Quenvale.Game.Shell.Services;

/// <summary>The outcome of the cloud services' dependency check.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableMissing = 2,
    UnavailableOther = 3,
}
