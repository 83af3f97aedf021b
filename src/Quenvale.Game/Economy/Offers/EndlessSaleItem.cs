namespace Quenvale.Game.Economy.Offers;

/// <summary>One step of the endless sale: two rewards and a buy button, locked behind a padlock until it is next.</summary>
public sealed class EndlessSaleItem : LadderStepView
{
    public static EndlessSaleItem Create(Engine.Transform parent, System.Numerics.Vector2 position) => Create<EndlessSaleItem>(parent, position, 2);

    /// <summary>The bought step: tick, then <paramref name="action"/>; <paramref name="confirmAction"/> when the button has gone.</summary>
    public void StartPurchaseAnim(Action? action, Action? confirmAction) => PlayBoughtTick(confirmAction, action);
}
