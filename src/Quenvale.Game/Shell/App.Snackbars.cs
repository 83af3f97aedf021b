using Quenvale.Game.Foundation.Ui.Overlays;

namespace Quenvale.Game.Shell;

public partial class App
{
    /// <summary>The snackbars on screen (at most one live); made on first use by the snackbar.</summary>
    public static List<Snackbar>? snackbars { get; set; }
}
