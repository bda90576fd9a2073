namespace Dwell.Engine;

/// <summary>Surface friction and bounce of a collider. The solver combines two surfaces by taking the larger value.</summary>
public sealed class PhysicsMaterial
{
    public PhysicsMaterial(string name = "material")
    {
        Name = name;
    }

    public string Name { get; set; }

    public float DynamicFriction { get; set; } = 0.6f;

    public float StaticFriction { get; set; } = 0.6f;

    /// <summary>0 no bounce, 1 keeps all the speed.</summary>
    public float Bounciness { get; set; }
}
