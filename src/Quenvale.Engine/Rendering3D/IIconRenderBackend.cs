namespace Quenvale.Engine;

/// <summary>What the host implements to turn icon requests into pictures (it draws them during its frame).</summary>
public interface IIconRenderBackend
{
    /// <summary>Queues a request; <paramref name="done"/> runs on the main thread with the picture.</summary>
    void Enqueue(IconRequest request, Action<Sprite> done);
}
