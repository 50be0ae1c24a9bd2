namespace Orbitfall.Progress;

/// <summary>The reward a rewarded advert pays for, applied to the next match; stored and reported by its name.</summary>
public enum RewardType
{
    None = 0,
    DoubleScore = 1,
    DoubleSpeed = 2,
    TestPlatform = 3,
}
