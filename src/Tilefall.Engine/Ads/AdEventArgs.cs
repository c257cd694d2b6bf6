namespace Tilefall.Engine.Ads;

/// <summary>Carried by a failed load: why the network served nothing.</summary>
public sealed class AdFailedEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>What a watched rewarded video grants: a kind of reward and an amount.</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>Carried by the rewarded event of a video watched to the end.</summary>
public sealed class AdRewardEventArgs(AdReward reward) : EventArgs
{
    public AdReward Reward { get; } = reward;
}
