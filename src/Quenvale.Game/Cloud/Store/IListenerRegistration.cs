namespace Quenvale.Game.Cloud.Store;

/// <summary>A running snapshot listener; disposing it stops further snapshots, also those already on their way to the main thread.</summary>
public interface IListenerRegistration : IDisposable
{
    bool IsActive { get; }
}
