using Quenvale.Engine;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>One power-up's behaviour: performs it on request and says whether it can be used now (busy).</summary>
public abstract class PUBehavior : Behaviour
{
    protected PUSettings? settings;
    private bool isBusy;
    private bool isDirty = true;

    public PUSettings? Settings => settings;

    /// <summary>The power-up can't be used now; setting it marks the button for a redraw.</summary>
    public bool IsBusy
    {
        get => isBusy;
        protected set
        {
            isBusy = value;
            isDirty = true;
        }
    }

    public bool IsDirty => isDirty;

    public void InitialiseSettings(PUSettings value) => settings = value;

    public void SetDirty() => isDirty = true;

    public void OnRedrawn() => isDirty = false;

    public abstract void Initialise();

    /// <summary>Performs the power-up; true when it took effect.</summary>
    public abstract bool Activate();

    public virtual PUTimer? GetTimer() => null;

    public virtual void ResetBehavior() { }
}
