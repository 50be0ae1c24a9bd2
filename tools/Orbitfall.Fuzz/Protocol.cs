using System.Text.Json;

namespace Orbitfall.Fuzz;

/// <summary>One case as the coordinator hands it to a worker: a prepared asset root and what to play there.</summary>
public sealed class CaseRequest
{
    public long Id { get; set; }
    /// <summary>The asset root of the case: a full copy of the shipped assets with the mutated files in place.</summary>
    public string Root { get; set; } = "";
    /// <summary>The level to simulate ("Level 3", "Infinity", "DailyChallenges/2").</summary>
    public string Level { get; set; } = "Infinity";
    /// <summary>Seconds of game time to simulate at most (the match stops earlier when it is decided).</summary>
    public double Seconds { get; set; } = 60;
    public int Seed { get; set; } = 1;
    public bool Autopilot { get; set; }
    /// <summary>Run the linter over the root's "Levels" folder before the simulation.</summary>
    public bool Lint { get; set; } = true;
}

/// <summary>What a worker reports when a case finished without the worker dying.</summary>
public sealed class CaseResult
{
    public long Id { get; set; }
    /// <summary>The linter's exit code: 0 passed, 1 problems found; -1 when it was not run or threw.</summary>
    public int LintExit { get; set; } = -1;
    public double LintSeconds { get; set; }
    /// <summary>The first lines of the linter's report.</summary>
    public List<string> LintOutput { get; set; } = [];
    /// <summary>An exception thrown out of the linter: type, message and the top of the stack.</summary>
    public string? LintException { get; set; }
    /// <summary>An exception thrown out of the simulation itself (what the simulate verb would exit 1 with).</summary>
    public string? SimException { get; set; }
    /// <summary>"gameover", "win" or "running".</summary>
    public string Result { get; set; } = "running";
    public long Frames { get; set; }
    public double SimSeconds { get; set; }
    /// <summary>Wall time of the frame loop (the host's creation and the scene load included).</summary>
    public double WallSeconds { get; set; }
    /// <summary>Distinct warnings of the run (on the warning writer and in the trace), in the order first met, with counts.</summary>
    public List<WarningCount> Warnings { get; set; } = [];
    /// <summary>Signs of a broken match the warnings do not show: a stopped clock, a planet at a non-finite place, a match no one can decide.</summary>
    public List<string> Misbehaviour { get; set; } = [];
    public int Score { get; set; }
    public int Balls { get; set; }
    public int MaxBalls { get; set; }
    public long PeakManagedBytes { get; set; }

    public string ToJson() => JsonSerializer.Serialize(this, ProtocolJson.Options);

    public static CaseResult? FromJson(string json) => JsonSerializer.Deserialize<CaseResult>(json, ProtocolJson.Options);
}

public sealed class WarningCount
{
    public string Text { get; set; } = "";
    public int Count { get; set; }
}

internal static class ProtocolJson
{
    public static readonly JsonSerializerOptions Options = new() { WriteIndented = false };
}
