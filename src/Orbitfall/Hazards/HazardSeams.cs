using Orbitfall.Engine;

namespace Orbitfall.Hazards;

// Signatures the level interpreter plays against; the hazards themselves are being built in this folder.

/// <summary>Where and how a star is placed by a level.</summary>
public sealed partial class StarSpawn
{
    public SceneObject? Spawn(ObjectTemplate template) => SpawnImpl(template);
    private partial SceneObject? SpawnImpl(ObjectTemplate template);
}

/// <summary>Where and how a black hole is placed by a level.</summary>
public sealed partial class BlackHoleSpawn
{
    public SceneObject? Spawn(ObjectTemplate template) => SpawnImpl(template);
    private partial SceneObject? SpawnImpl(ObjectTemplate template);
}

/// <summary>Where a defence object is placed by a level.</summary>
public sealed partial class DefencerSpawn
{
    public SceneObject? Spawn(ObjectTemplate template) => SpawnImpl(template);
    private partial SceneObject? SpawnImpl(ObjectTemplate template);
}
