namespace Quenvale.Engine.UI;

/// <summary>
/// A switch for touches on a subtree: while this component is disabled nothing at or below its object
/// can be hit. A canvas without one still receives touches.
/// </summary>
public sealed class GraphicRaycaster : Behaviour
{
}
