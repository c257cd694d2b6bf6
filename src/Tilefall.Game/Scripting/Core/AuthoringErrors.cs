using Tilefall.Engine.Core;

namespace Tilefall.Game.Scripting.Core;

/// <summary>How scripting components log a scene-authoring error they meet while running: one line per component, however often it recurs.</summary>
internal static class AuthoringErrors
{
    /// <summary>Logs "Type on 'object': field: message" unless <paramref name="reported"/> says it was said already.</summary>
    public static void Once(Component c, ref bool reported, string field, string message)
    {
        if (reported)
            return;
        reported = true;
        c.World.Log.Error($"{c.GetType().Name} on '{c.Object.Name}': {field}: {message}");
    }
}
