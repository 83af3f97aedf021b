using System.Numerics;

namespace Quenvale.Engine.UI;

/// <summary>
/// The scaling settings of the canvas on the same object, kept as a component of its own because screens
/// hold a reference to "the scaler". It adds a canvas when the object has none.
/// </summary>
public sealed class CanvasScaler : Component
{
    private Canvas Canvas => gameObject.GetComponent<Canvas>() ?? gameObject.AddComponent<Canvas>();

    public CanvasScaleMode uiScaleMode { get => Canvas.scaleMode; set => Canvas.scaleMode = value; }
    public Vector2 referenceResolution { get => Canvas.referenceResolution; set => Canvas.referenceResolution = value; }
    public float matchWidthOrHeight { get => Canvas.matchWidthOrHeight; set => Canvas.matchWidthOrHeight = value; }
    public float scaleFactor { get => Canvas.scaleFactor; set => Canvas.scaleFactor = value; }
}
