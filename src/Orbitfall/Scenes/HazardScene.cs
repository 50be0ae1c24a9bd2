using Orbitfall.Engine;
using Orbitfall.Levels;

namespace Orbitfall.Scenes;

/// <summary>The level-event pieces of the match scene: wells, the supernova, the saucer, the background colourer and bonus events.</summary>
public static partial class HazardScene
{
    /// <summary>Adds the hazards' objects to the match scene and hands the interpreter its templates.</summary>
    public static void Build(Scene scene, LevelBuilder builder) => BuildImpl(scene, builder);
    static partial void BuildImpl(Scene scene, LevelBuilder builder);
}
