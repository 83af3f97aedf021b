using System.Reflection;

namespace Quenvale.Engine.Tutorials;

/// <summary>
/// Advances its stage: on a tap, on a named event of an object, or only when told. The event is looked up by
/// name on the source (a field or property of type <see cref="TutorialEvent"/>), so stages can be pointed at any
/// tile or button at run time.
/// </summary>
public sealed class TutorialTrigger
{
    private TutorialEvent? _event;
    private Action? _fire;

    public TutorialTriggerKind kind { get; set; } = TutorialTriggerKind.Tap;

    /// <summary>Seconds after the stage starts before the trigger may fire.</summary>
    public float activationDelay { get; set; }

    public object? source { get; private set; }
    public string? eventName { get; private set; }

    /// <summary>The button whose click advances a <see cref="TutorialTriggerKind.ButtonClick"/> stage.</summary>
    public UI.Button? button { get; private set; }

    /// <summary>Advances on a click of <paramref name="target"/>; earlier listeners go.</summary>
    public void SetButtonTrigger(UI.Button target, float delay = 0f)
    {
        ArgumentNullException.ThrowIfNull(target);
        RemoveAllListeners();
        kind = TutorialTriggerKind.ButtonClick;
        activationDelay = delay;
        button = target;
        if (_fire is not null) target.onClick.AddListener(_fire);
    }

    /// <summary>The event found on the source, when the trigger listens to one.</summary>
    public TutorialEvent? Event => _event;

    /// <summary>Listens to the event named <paramref name="name"/> of <paramref name="eventSource"/>; earlier listeners go.</summary>
    public bool SetEventTrigger(object eventSource, string name, float delay = 0f)
    {
        RemoveAllListeners();
        kind = TutorialTriggerKind.ObjectEvent;
        activationDelay = delay;
        source = eventSource;
        eventName = name;
        _event = FindEvent(eventSource, name);
        if (_event is null)
        {
            Log.Error($"[Tutorial]: {eventSource?.GetType().Name} has no tutorial event named {name}.");
            return false;
        }
        if (_fire is not null) _event.AddListener(_fire);
        return true;
    }

    /// <summary>Drops the event listening (the kind stays).</summary>
    public void RemoveAllListeners()
    {
        if (_event is not null && _fire is not null) _event.RemoveListener(_fire);
        if (button is not null && _fire is not null) button.onClick.RemoveListener(_fire);
        _event = null;
        source = null;
        eventName = null;
        button = null;
    }

    internal void Arm(Action fire)
    {
        Disarm();
        _fire = fire;
        _event?.AddListener(fire);
        button?.onClick.AddListener(fire);
    }

    internal void Disarm()
    {
        if (_fire is not null)
        {
            _event?.RemoveListener(_fire);
            button?.onClick.RemoveListener(_fire);
        }
        _fire = null;
    }

    private static TutorialEvent? FindEvent(object? eventSource, string name)
    {
        if (eventSource is null || string.IsNullOrEmpty(name)) return null;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
        for (var t = eventSource.GetType(); t is not null; t = t.BaseType)
        {
            if (t.GetField(name, flags)?.GetValue(eventSource) is TutorialEvent f) return f;
            if (t.GetProperty(name, flags)?.GetValue(eventSource) is TutorialEvent p) return p;
        }
        return null;
    }
}
