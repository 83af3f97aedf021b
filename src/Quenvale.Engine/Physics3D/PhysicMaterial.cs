namespace Quenvale.Engine.Physics3D;

/// <summary>Surface properties of a collider: friction and bounciness.</summary>
public sealed class PhysicMaterial
{
    private float _friction = 0.6f;
    private float _bounciness;

    public string name { get; set; }

    public PhysicMaterial(string name = "Default") => this.name = name;

    /// <summary>Friction coefficient, 0 (ice) and up. Default 0.6.</summary>
    public float friction
    {
        get => _friction;
        set => _friction = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>Bounciness from 0 (none) to 1 (fully elastic). Default 0.</summary>
    public float bounciness
    {
        get => _bounciness;
        set => _bounciness = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }
}
