namespace Spinora.Engine;

/// <summary>How a surface bounces and slides. A contact takes the larger bounciness and the mean friction of its two materials.</summary>
public sealed class PhysicsMaterial
{
    public string name = "Material";
    /// <summary>0: no rebound; 1: the normal speed comes back whole.</summary>
    public float bounciness;
    /// <summary>Tangential speed lost per unit of normal speed taken by the contact (Coulomb's ratio).</summary>
    public float friction = 0.6f;

    public static readonly PhysicsMaterial Default = new() { name = "Default" };

    public PhysicsMaterial() { }
    public PhysicsMaterial(string name, float bounciness, float friction)
    {
        this.name = name;
        this.bounciness = bounciness;
        this.friction = friction;
    }
}
