namespace Quenvale.Engine.Audio;

/// <summary>Which volume control a sound follows.</summary>
public enum AudioCategory
{
    Sound,
    Music,
}
