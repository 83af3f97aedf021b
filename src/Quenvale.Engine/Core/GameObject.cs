/*
 * Ties one transform and a list of components to a named object, and tells GameLoop.World when the
 * object is created, gains a behaviour or changes its effective activity. An object's own flag is
 * only part of that activity: every ancestor's flag counts too. Component lookups scan the list in
 * the order of adding and skip destroyed entries, while the child and parent variants repeat that
 * scan along the transform hierarchy.
 */
namespace Quenvale.Engine;

/// <summary>An object of the scene: a name, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// The constructor puts the transform in first, so it precedes every added component in
    /// lookups.
    /// </summary>
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }
    public Transform transform { get; }
    public RectTransform? rectTransform => transform as RectTransform;
    public IReadOnlyList<Component> components => _components;

    /// <summary>Creates an object at the scene root with a 3D transform.</summary>
    public GameObject(string name = "GameObject") : this(name, ui: false, parent: null) { }

    /// <summary>Creates an object, with a UI rect transform when <paramref name="ui"/> is set.</summary>
    public GameObject(string name, bool ui, Transform? parent = null)
    {
        this.name = name;
        transform = ui ? new RectTransform() : new Transform();
        transform.Attach(this);
        _components.Add(transform);
        // The object enters the world as a root even when a parent is given; SetParent then moves
        // one that is already attached and registered.
        GameLoop.World.AddRoot(this);
        if (parent is not null) transform.SetParent(parent);
    }

    /// <summary>Creates a UI element under a parent.</summary>
    public static GameObject CreateUI(string name, Transform? parent = null) => new(name, ui: true, parent);

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            // Starts with this object's own flag and climbs, so a single inactive ancestor is
            // enough for false.
            for (var t = transform; t is not null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // Compares effective activity around the change. Under an inactive parent both values are
        // false, so the world is not told, but the flag is stored and counts once the parent is
        // active again.
        var before = activeInHierarchy;
        _activeSelf = value;
        var after = activeInHierarchy;
        if (before != after) GameLoop.World.PropagateActive(this, after);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component built by the caller (for components with constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        // Also rejects RectTransform, which derives from Transform.
        if (component is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        // The owner must be set first, because Component.gameObject throws until then. The world
        // is told last, when the behaviour can already be found through GetComponent.
        component.Attach(this);
        _components.Add(component);
        component.OnAttached();
        if (component is Behaviour b) GameLoop.World.OnBehaviourAdded(b);
        return component;
    }

    /// <summary>
    /// T may be an interface or base class; the earliest added match wins.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class => (component = GetComponent<T>()) is not null;

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        // Depth first: the first child's whole subtree is searched before the second child.
        for (var i = 0; i < transform.childCount; i++)
        {
            var found = transform.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            // An inactive object ends the descent here, so its children are left out as well.
            if (!inactive && !go.activeInHierarchy) return;
            into.AddRange(go.GetComponents<T>());
            foreach (var child in go.transform.children) Collect(child.gameObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Begins with this object itself and ignores active flags on the way up.
        for (var t = transform; t is not null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>Finds an active root object by name.</summary>
    public static GameObject? Find(string name) => GameLoop.World.FindRoot(name);

    public override string ToString() => name;
}
