namespace MissingPiece.Engine.Physics2D;

/// <summary>Surface properties shared by colliders: how slippery and how bouncy.</summary>
public sealed class PhysicsMaterial2D
{
    public string name;
    /// <summary>Coulomb friction coefficient; pairs mix as the square root of the product.</summary>
    public float friction = 0.4f;
    /// <summary>0 = no bounce, 1 = fully elastic; pairs use the larger of the two.</summary>
    public float bounciness;

    public PhysicsMaterial2D(string name = "New Material") { this.name = name ?? ""; }
    public PhysicsMaterial2D(float friction, float bounciness, string name = "New Material") : this(name)
    {
        this.friction = friction;
        this.bounciness = bounciness;
    }

    internal static readonly PhysicsMaterial2D Default = new("Default");
}
