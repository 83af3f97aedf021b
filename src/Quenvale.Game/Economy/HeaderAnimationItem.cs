using Quenvale.Engine;
using Quenvale.Engine.UI;

namespace Quenvale.Game.Economy;

/// <summary>One flying icon of the header fly-in: its picture, and a small burst shown where it lands.</summary>
public sealed class HeaderAnimationItem : Behaviour
{
    public GameObject? thisObject { get; set; }
    public Image? image { get; set; }
    public RectTransform? rectTransform { get; set; }
    public GameObject? destroyParticle { get; set; }
    public Canvas? canvas { get; set; }
}
