namespace Engine;

/// <summary>How the values of two touching materials are combined. When the two materials ask for
/// different modes the higher one in this order wins: Maximum, Multiply, Minimum, Average.</summary>
public enum PhysicMaterialCombine { Average = 0, Minimum = 1, Multiply = 2, Maximum = 3 }

/// <summary>Surface properties of a collider. Colliders share a material unless one asks for a
/// private copy (<see cref="Collider.material"/>). Changes take effect on the next physics step.</summary>
public sealed class PhysicMaterial
{
    public string name = "PhysicMaterial";
    /// <summary>Friction while the surfaces slide over each other (0 = ice).</summary>
    public float dynamicFriction = 0.6f;
    /// <summary>Friction while the surfaces barely move against each other.</summary>
    public float staticFriction = 0.6f;
    /// <summary>0 = no bounce, 1 = fully elastic.</summary>
    public float bounciness;
    public PhysicMaterialCombine frictionCombine = PhysicMaterialCombine.Average;
    public PhysicMaterialCombine bounceCombine = PhysicMaterialCombine.Average;

    public PhysicMaterial() { }
    public PhysicMaterial(string name) { this.name = name; }

    public PhysicMaterial(PhysicMaterial source)
    {
        name = source.name;
        dynamicFriction = source.dynamicFriction;
        staticFriction = source.staticFriction;
        bounciness = source.bounciness;
        frictionCombine = source.frictionCombine;
        bounceCombine = source.bounceCombine;
    }

    /// <summary>The material of colliders that have none.</summary>
    internal static readonly PhysicMaterial s_default = new("Default");

    internal static float Combine(float a, PhysicMaterialCombine ma, float b, PhysicMaterialCombine mb)
    {
        var mode = (PhysicMaterialCombine)Math.Max((int)ma, (int)mb);
        return mode switch
        {
            PhysicMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicMaterialCombine.Multiply => a * b,
            PhysicMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }

    public override string ToString() => name;
}
