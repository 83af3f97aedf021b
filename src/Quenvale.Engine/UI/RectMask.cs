namespace Quenvale.Engine.UI;

/// <summary>Clips the children to this element's rect, with no graphic needed (scroll viewports).</summary>
public sealed class RectMask : Behaviour
{
}
