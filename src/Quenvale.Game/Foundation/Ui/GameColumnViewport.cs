using Quenvale.Engine;

namespace Quenvale.Game.Foundation.Ui;

/// <summary>Keeps a camera's viewport on the game column, so a wide window shows no more of the scene than a phone.</summary>
public sealed class GameColumnViewport : Behaviour
{
    protected override void Awake() => LateUpdate();

    protected override void LateUpdate()
    {
        if (GetComponent<Camera>() is { } camera && camera) camera.rect = GameColumn.ViewportRect();
    }
}
