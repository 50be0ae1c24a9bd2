namespace Orbitfall.Planets;

/// <summary>Names of the child objects the kinds' templates carry, shared by the templates and the kinds.</summary>
public static class KindParts
{
    /// <summary>Mercury's and Neptune's trail (with Mercury's red glow on the same child).</summary>
    public const string Trail = "Trail";
    /// <summary>Pluto's faint trail while it is invisible.</summary>
    public const string InvisTrail = "InvisTrail";
    /// <summary>The fake Mercury's crack picture, shown stronger with each hit.</summary>
    public const string Crack = "Crack";
    /// <summary>Venus's and Mars's warning ring, Uranus's frost halo.</summary>
    public const string Aura = "Aura";
}
