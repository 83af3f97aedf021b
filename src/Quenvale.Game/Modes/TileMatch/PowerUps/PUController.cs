/*
 * Builds one behaviour object per entry of the power-up database and keeps the results in static
 * state, so static callers can use them without a reference to the controller. Initialise fills
 * that state and hands the controller to the page's button bar; until it has run, lookups by kind
 * only warn and fail. A use then goes from the kind to its behaviour, which decides whether it
 * takes effect, and only a success redraws the bar and raises the event.
 */
using Quenvale.Engine;
using Quenvale.Game.Data;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>
/// Creates and registers the power-ups' behaviours at game start (keyed by item kind), uses one on request and
/// resets them all when a level is unloaded. Paying for a use is the button bar's work.
/// </summary>
public sealed class PUController : Behaviour
{
    public PUDatabase database = PUDatabase.CreateDefault();
    public Transform? behaviorsContainer;

    public static PUController? instance { get; private set; }
    private static PUBehavior[] activePowerUps = Array.Empty<PUBehavior>();
    /// <summary>
    /// Holds one behaviour per kind, while the array above keeps every behaviour built, so a second
    /// entry of the same kind is still reset but can't be looked up.
    /// </summary>
    private static readonly Dictionary<InventoryItemType, PUBehavior> powerUpsLink = new();
    private static PUUIController? powerUpsUIController;

    public static event Action<InventoryItemType>? OnPowerUpUsed;

    public static PUBehavior[] ActivePowerUps => activePowerUps;
    public static PUUIController? PowerUpsUIController => powerUpsUIController;

    static PUController()
    {
        GameLoop.Resetting += () =>
        {
            instance = null;
            activePowerUps = Array.Empty<PUBehavior>();
            powerUpsLink.Clear();
            powerUpsUIController = null;
            // Dropping the subscribers here keeps handlers from before the reset from being called
            // afterwards, since a static event outlives the scene.
            OnPowerUpUsed = null;
        };
    }

    public void Initialise()
    {
        instance = this;
        var container = new GameObject("[POWER UPS]");
        behaviorsContainer = container.transform;
        activePowerUps = new PUBehavior[database.powerUps.Count];
        powerUpsLink.Clear();
        for (var i = 0; i < database.powerUps.Count; i++)
        {
            var s = database.powerUps[i];
            s.Initialise();
            var go = new GameObject(s.type + " Power Up");
            go.transform.SetParent(container.transform);
            var behavior = s.behaviorTemplate?.Invoke(go);
            if (behavior is null)
            {
                Log.Error($"[Power Ups]: Power up with type {s.type} has no behaviour template.");
                continue;
            }
            behavior.InitialiseSettings(s);
            behavior.Initialise();
            activePowerUps[i] = behavior;
            // The first entry of a kind wins; TryAdd leaves a later duplicate out without
            // throwing.
            powerUpsLink.TryAdd(s.type, behavior);
        }
        // Entries without a behaviour left null gaps: with three entries and no template for the
        // second, [a, null, c] becomes [a, c]. Positions may therefore differ from those in the
        // database.
        activePowerUps = activePowerUps.Where(b => b is not null).ToArray();
        powerUpsUIController = TileMatchGamePage.instance?.PowerUpsUIController;
        powerUpsUIController?.Initialise(this);
    }

    public static bool UsePowerUp(InventoryItemType type)
    {
        if (!powerUpsLink.TryGetValue(type, out var behavior))
        {
            Warn(type);
            return false;
        }
        // The busy test comes first, so a busy power-up is never activated; a refused use neither
        // redraws nor raises the event.
        if (behavior.IsBusy || !behavior.Activate()) return false;
        powerUpsUIController?.RedrawPanels();
        OnPowerUpUsed?.Invoke(type);
        return true;
    }

    public static void ResetBehaviors()
    {
        foreach (var b in activePowerUps)
            if (b) b.ResetBehavior();
    }

    public static PUBehavior? GetPowerUpBehavior(InventoryItemType type)
    {
        if (powerUpsLink.TryGetValue(type, out var b)) return b;
        Warn(type);
        return null;
    }

    /// <summary>With enough coins the bar is redrawn (nothing is bought here); otherwise the short store opens for the price and it is false.</summary>
    public static bool PurchasePowerUp(InventoryItemType type)
    {
        if (!powerUpsLink.TryGetValue(type, out var b))
        {
            Warn(type);
            return false;
        }
        // Missing settings give null, which counts as too few coins, and the store then opens with
        // price 0.
        if (b.Settings?.HasEnoughCurrency() != true)
        {
            var price = b.Settings?.price ?? 0;
            Foundation.Ui.UIController.ShowPage<Economy.Store.ShortStorePopup>(p => p.Init(true, price, null));
            return false;
        }
        powerUpsUIController?.RedrawPanels();
        return true;
    }

    public static void ResetPowerUps() => powerUpsUIController?.RedrawPanels();

    private static void Warn(InventoryItemType type) => Log.Warning($"[Power Ups]: Power up with type {type} isn't registered.");
}
