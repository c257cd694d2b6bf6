namespace Tilefall.Game.Scripting.Conditions;

/// <summary>The screen is a landscape 16:9 one: height over width within 0.01 of 0.5625.</summary>
public class Is16_9 : Condiction
{
    public override bool IsTrue()
    {
        int width = World.ScreenWidth;
        int height = World.ScreenHeight;
        // A screen with no size (a minimised window) has no shape at all, 16:9 least of all.
        if (width <= 0 || height <= 0)
            return false;
        return MathF.Abs(((float)height / width) - 0.5625f) < 0.01f;
    }
}
