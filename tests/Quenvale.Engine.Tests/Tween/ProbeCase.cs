using Quenvale.Engine.Tween;

namespace Quenvale.Engine.Tests.Tween;

/// <summary>A tween case that records what the runner does to it.</summary>
internal sealed class ProbeCase : TweenCase
{
    public bool valid = true;
    public readonly List<float> invokedStates = new();
    public readonly List<int> invokeFrames = new();
    public int defaultCompletes;
    public int completions;

    public ProbeCase(float duration, UpdateMethod method = UpdateMethod.Update)
    {
        SetDuration(duration);
        SetUpdateMethod(method);
        OnComplete(() => completions++);
    }

    public override bool Validate() => valid;

    public override void Invoke(float deltaTime)
    {
        invokedStates.Add(state);
        invokeFrames.Add(Time.frameCount);
    }

    public override void DefaultComplete() => defaultCompletes++;
}

/// <summary>A plain alpha and colour holder, standing in for UI graphics.</summary>
internal sealed class FakeGraphic : IAlphaTarget, IColorTarget
{
    public float alpha { get; set; } = 1f;
    public Color color { get; set; } = Color.white;
}

/// <summary>An alpha target that is a scene component, so it can be destroyed.</summary>
internal sealed class FakeImage : Component, IAlphaTarget
{
    public float alpha { get; set; } = 1f;
}
