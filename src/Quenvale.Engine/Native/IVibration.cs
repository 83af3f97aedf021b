namespace Quenvale.Engine.Native;

/// <summary>The device's vibration motor.</summary>
public interface IVibration
{
    bool HasVibrator { get; }
    void Vibrate(long milliseconds);
    void Cancel();
}

/// <summary>The desktop has no motor: nothing happens, and it says so through <see cref="HasVibrator"/>.</summary>
public sealed class NoVibration : IVibration
{
    public bool HasVibrator => false;
    public void Vibrate(long milliseconds) { }
    public void Cancel() { }
}
