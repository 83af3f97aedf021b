namespace Quenvale.Game.Foundation.Assets;

/// <summary>A running catalog load: done once its result has arrived (null when the load failed).</summary>
public sealed class AssetLoad<T> where T : class
{
    public bool IsDone { get; private set; }
    public T? Result { get; private set; }

    internal void Complete(T? result)
    {
        Result = result;
        IsDone = true;
    }
}
