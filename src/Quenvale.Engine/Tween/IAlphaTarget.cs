namespace Quenvale.Engine.Tween;

/// <summary>Anything with an opacity that a fade can drive (images, texts, canvas groups).</summary>
public interface IAlphaTarget
{
    float alpha { get; set; }
}
