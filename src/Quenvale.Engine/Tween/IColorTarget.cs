namespace Quenvale.Engine.Tween;

/// <summary>Anything with a colour that a colour tween can drive (images, texts).</summary>
public interface IColorTarget
{
    Color color { get; set; }
}
