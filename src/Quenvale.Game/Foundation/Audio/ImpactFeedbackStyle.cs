namespace Quenvale.Game.Foundation.Audio;

/// <summary>The strength names of a haptic pulse.</summary>
public enum ImpactFeedbackStyle
{
    Heavy = 1,
    Medium = 2,
    Light = 3,
    Rigid = 4,
    Soft = 5,
}
