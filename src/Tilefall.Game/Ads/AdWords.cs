using Tilefall.Engine.Ads;
using Tilefall.Engine.Core;
using Tilefall.Game.Scripting.Language;

namespace Tilefall.Game.Ads;

/// <summary>The words of the simulated ads in the display language: English when it is English, Chinese otherwise.</summary>
public static class AdWords
{
    public const string Badge = "广告";

    public const string Banner = "模拟广告，点击访问";

    public const string InterstitialTitle = "广告";

    public const string InterstitialLine = "来自模拟广告网络的全屏广告";

    public const string Action = "了解更多";

    public const string VideoTitle = "激励视频";

    public const string RewardIn = "{0} 秒后获得奖励";

    public const string RewardEarned = "奖励已获得，关闭即可领取";

    public const string OpenedTitle = "广告主页面";

    public const string OpenedLine = "由模拟广告网络的横幅打开";

    public static AdTexts Chinese { get; } = new(Badge, Banner, InterstitialTitle, InterstitialLine, Action, VideoTitle, RewardIn, RewardEarned, OpenedTitle, OpenedLine);

    /// <summary>The words for the language <paramref name="world"/>'s store holds now.</summary>
    public static AdTexts For(World world) => DisplayLanguage.IsEnglish(world) ? AdTexts.English : Chinese;
}
