using Orbitfall.Engine;

namespace Orbitfall.Platforms;

/// <summary>
/// The magnet platform's ability slot. The magnet has no special power: it plays like a plain platform and is
/// bought for its look and its speed.
/// </summary>
public sealed class Magnet : Component
{
    public const string PlatName = "Magnet";
}
