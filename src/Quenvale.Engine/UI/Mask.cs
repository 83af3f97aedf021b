namespace Quenvale.Engine.UI;

/// <summary>
/// Clips the children to this element's rect. The element's own graphic is drawn unless
/// <see cref="showMaskGraphic"/> is off (it still catches touches then).
/// </summary>
public sealed class Mask : Behaviour
{
    public bool showMaskGraphic { get; set; } = true;
}
