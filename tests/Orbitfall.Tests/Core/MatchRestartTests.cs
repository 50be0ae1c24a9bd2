using Orbitfall.Core;
using Orbitfall.Hazards;
using Orbitfall.Progress;

namespace Orbitfall.Tests.Core;

public class MatchRestartTests
{
    private static int[] ProgramWideListeners() => new[]
    {
        GameController.ScoreEvent.ListenerCount, GameController.TimeEvent.ListenerCount, GameController.LoseEvent.ListenerCount,
        CreditsManager.UpgradeCredits.ListenerCount, Defencer.EDead.ListenerCount,
    };

    private static long SettledMemory()
    {
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    [Fact]
    public void Fifty_restarts_leave_the_program_wide_listeners_and_the_managed_memory_flat()
    {
        using var m = new MatchFixture(level: "Level 1");
        m.Run.RunFor(1.5);
        int[]? first = null;
        long memoryAtTen = 0;
        for (int restart = 1; restart <= 50; restart++)
        {
            m.Flow.Restart();
            m.Run.Frame();
            m.Run.RunFor(1.2);   // the clock ticks: the time display and the trackers hear it
            Assert.Equal("00:01", m.Scene.FindObjectOfType<Orbitfall.Core.Timer>()!.timerLine!.Text);
            var now = ProgramWideListeners();
            first ??= now;
            Assert.Equal(first, now);
            if (restart == 10) memoryAtTen = SettledMemory();
        }
        long growth = SettledMemory() - memoryAtTen;
        // One leaked match scene is over 100 KB; forty of them would be several megabytes.
        Assert.True(growth < 1_000_000, $"managed memory grew by {growth} bytes over 40 restarts");
        // Only this match's own listeners are left on the time event: its interpreter's time tracker and its clock display.
        Assert.Equal(2, GameController.TimeEvent.ListenerCount);
    }
}
