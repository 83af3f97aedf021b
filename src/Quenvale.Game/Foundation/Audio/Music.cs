namespace Quenvale.Game.Foundation.Audio;

/// <summary>The two music tracks.</summary>
public sealed class Music
{
    public Audio gameMusic { get; set; } = new("Sounds/gameMusic", 0.5f);
    public Audio levelMusic { get; set; } = new("Sounds/levelMusic", 0.45f);
}
