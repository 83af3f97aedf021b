using System.Collections;
using Quenvale.Engine;

namespace Quenvale.Game.Foundation.Utils;

/// <summary>
/// One persistent scene object that runs deferred steps for code without a scene object of its own. Created on
/// first use; a second copy destroys itself.
/// </summary>
public sealed class TweenInitializer : Behaviour
{
    private static TweenInitializer? _instance;

    static TweenInitializer()
    {
        GameLoop.Resetting += () => _instance = null;
    }

    public static TweenInitializer Instance
    {
        get
        {
            if (_instance is null || !EngineObject.IsAlive(_instance) || !EngineObject.IsAlive(_instance.gameObject))
                _instance = new GameObject(nameof(TweenInitializer)).AddComponent<TweenInitializer>();
            return _instance;
        }
    }

    protected override void Awake()
    {
        if (_instance is not null && EngineObject.IsAlive(_instance) && !ReferenceEquals(_instance, this))
        {
            Destroy(gameObject);
            return;
        }
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Starts a deferred step on the shared object.</summary>
    public static Coroutine StartTweenCoroutine(IEnumerator routine) => Instance.StartCoroutine(routine);

    /// <summary>Stops a step started with <see cref="StartTweenCoroutine"/>.</summary>
    public static void StopTweenCoroutine(Coroutine? coroutine) => coroutine?.Cancel();
}
