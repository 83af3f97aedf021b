namespace Quenvale.Game.Events;

/// <summary>Asked by an event button before a tap acts (the home panel: true while its buttons may be used).</summary>
public interface IEventButtonInteractableListener
{
    bool isButtonsInteractable { get; }
}
