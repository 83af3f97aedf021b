namespace Quenvale.Engine.Physics3D;

/// <summary>Implemented by components that want to hear when their colliders start or stop touching another one (main thread, after a step).</summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision) { }
    void OnCollisionExit(Collision collision) { }
}
