using Orbitfall.Engine;

namespace Orbitfall.Hazards;

// Temporary bodies so the interpreter builds while the hazards are written; replaced by the real ones.
public sealed partial class StarSpawn { private partial SceneObject? SpawnImpl(ObjectTemplate template) => null; }
public sealed partial class BlackHoleSpawn { private partial SceneObject? SpawnImpl(ObjectTemplate template) => null; }
public sealed partial class DefencerSpawn { private partial SceneObject? SpawnImpl(ObjectTemplate template) => null; }

public sealed partial class ColorBg : Component
{
    public void SetColor(float r, float g, float b, float speed) { }
}

public sealed partial class BonusController : Component { }
