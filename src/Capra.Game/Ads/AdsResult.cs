namespace Capra.Game.Ads;

/// <summary>How a rewarded video ended. Only <see cref="Finished"/> is ever delivered: a reward is paid on it alone.</summary>
public enum AdsResult
{
    Finished = 0,
    Skipped = 1,
    Failed = 2,
}
