using Quenvale.Engine.UI;

namespace Quenvale.Game.Foundation.Ui.Stubs;

/// <summary>What the loading popup fades on the 3D game page: its two canvas groups and its touch switch.</summary>
public interface ILevelScreen
{
    CanvasGroup? thisCanvasGroup { get; }
    CanvasGroup? slotsCanvasGroup { get; }
    bool RaycasterEnabled { get; set; }
}
