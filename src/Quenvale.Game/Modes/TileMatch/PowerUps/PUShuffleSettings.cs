using Quenvale.Engine.Tween;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>The shuffle's definition: the timing of the tiles' scale-in after the shuffle.</summary>
public sealed class PUShuffleSettings : PUCustomSettings
{
    public float scaleTime = 0.5f;
    public float scaleMinDelay = 0.05f;
    public float scaleMaxDelay = 0.4f;
    public TMEase.Type scaleEasingType = TMEase.Type.BackOut;

    public override void Initialise() { }
}
