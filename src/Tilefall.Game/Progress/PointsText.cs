using System.Globalization;
using Tilefall.Engine.Core;
using Tilefall.Game.Scripting.Language;

namespace Tilefall.Game.Progress;

/// <summary>The points as the screens write them, in the display language: "Score: 250pt" or "积分：250", "250pt" or "250 积分".</summary>
public static class PointsText
{
    public const string ScoreEnglish = "Score: {0}pt";
    public const string ScoreChinese = "积分：{0}";
    public const string PointsEnglish = "{0}pt";
    public const string PointsChinese = "{0} 积分";

    /// <summary>The menu's score label.</summary>
    public static string Score(int points, bool english) => Fill(english ? ScoreEnglish : ScoreChinese, points);

    /// <summary>A number of points on its own: the shop's points and a price.</summary>
    public static string Points(int points, bool english) => Fill(english ? PointsEnglish : PointsChinese, points);

    /// <summary>Whether <paramref name="world"/> shows English.</summary>
    public static bool English(World world) => DisplayLanguage.IsEnglish(world);

    private static string Fill(string format, int points) => format.Replace("{0}", points.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
}
