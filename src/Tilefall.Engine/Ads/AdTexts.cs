using System.Globalization;

namespace Tilefall.Engine.Ads;

/// <summary>
/// The words a window shows on the simulated ads, in one language. The game chooses them (<see cref="AdScreen.Texts"/>),
/// so the window draws the ads in the language the player reads without knowing what that is. The countdown's lines
/// are made once, so a frame of it builds no strings.
/// </summary>
public sealed class AdTexts
{
    /// <summary>The longest countdown that has a line of its own, in seconds; longer ones show this one.</summary>
    public const int LongestCountdown = 9;

    private readonly string[] rewardIn;

    /// <param name="rewardInFormat">The countdown before a video's reward, with <c>{0}</c> for the whole seconds left.</param>
    /// <param name="openedTitle">The heading of the advertiser's page a banner's click opens.</param>
    /// <param name="openedLine">Its line.</param>
    public AdTexts(string badge, string banner, string interstitialTitle, string interstitialLine, string action,
        string videoTitle, string rewardInFormat, string rewardEarned, string openedTitle, string openedLine)
    {
        OpenedTitle = openedTitle;
        OpenedLine = openedLine;
        Badge = badge;
        Banner = banner;
        InterstitialTitle = interstitialTitle;
        InterstitialLine = interstitialLine;
        Action = action;
        VideoTitle = videoTitle;
        RewardEarned = rewardEarned;
        rewardIn = new string[LongestCountdown + 1];
        for (var s = 0; s <= LongestCountdown; s++)
            rewardIn[s] = string.Format(CultureInfo.InvariantCulture, rewardInFormat, s);
    }

    /// <summary>English, what the ads say until a game chooses.</summary>
    public static AdTexts English { get; } = new("AD", "Simulated ad · tap to visit", "Advertisement",
        "A full-screen ad from the simulated network.", "Learn more", "Rewarded video", "Your reward in {0} s",
        "Reward earned: close to collect it", "The advertiser's page", "Opened by the simulated network's banner");

    /// <summary>The badge that marks an ad as one.</summary>
    public string Badge { get; }

    /// <summary>The line of a banner.</summary>
    public string Banner { get; }

    public string InterstitialTitle { get; }

    public string InterstitialLine { get; }

    /// <summary>The button that leaves for the advertiser.</summary>
    public string Action { get; }

    public string VideoTitle { get; }

    /// <summary>The heading of the advertiser's page a banner's click opens.</summary>
    public string OpenedTitle { get; }

    public string OpenedLine { get; }

    /// <summary>The line once a video has been watched long enough for its reward.</summary>
    public string RewardEarned { get; }

    /// <summary>The countdown line with <paramref name="seconds"/> left (held to 0..<see cref="LongestCountdown"/>).</summary>
    public string RewardIn(int seconds) => rewardIn[Math.Clamp(seconds, 0, LongestCountdown)];
}
