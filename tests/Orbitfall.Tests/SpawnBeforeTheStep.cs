using Orbitfall.Engine;

namespace Orbitfall.Tests;

/// <summary>
/// Runs what it is given once, during the physics ticks, after this frame's starts and before the step: what it
/// spawns meets the step before its own start, as a crowd spawned by a running level can.
/// </summary>
internal sealed class SpawnBeforeTheStep : Component
{
    public Action? Then;

    protected internal override void PhysicsTick()
    {
        var then = Then;
        Then = null;
        then?.Invoke();
    }
}
