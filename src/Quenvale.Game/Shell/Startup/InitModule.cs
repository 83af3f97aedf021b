namespace Quenvale.Game.Shell.Startup;

/// <summary>
/// A start-up module: a named piece of set-up that makes its components for a splash and may take a step when
/// that splash starts.
/// </summary>
public abstract class InitModule
{
    public string moduleName { get; protected set; } = "Default Module";

    /// <summary>Makes the module's components for <paramref name="splashController"/>.</summary>
    public abstract void CreateComponent(SplashController splashController);

    /// <summary>The module's step when the splash starts; nothing by default.</summary>
    public virtual void StartInit(SplashController splashController) { }
}
