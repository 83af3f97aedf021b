namespace Quenvale.Engine.Physics3D;

/// <summary>
/// Implemented by components that want to hear when a collider enters or leaves a trigger volume they
/// own or touch. Called on the main thread after a physics step; a collider that is switched off or
/// destroyed while inside leaves without an exit call.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerExit(Collider other) { }
}
