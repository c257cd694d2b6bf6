using Tilefall.Engine.Core;
using Tilefall.Game.Arena;

namespace Tilefall.Desktop.Host;

/// <summary>
/// Reads the match off the characters to know when to play the window's short sounds: a bump when a
/// character's contact squash starts, a fall when one dies, a win or a loss when the player's end panel opens.
/// </summary>
internal sealed class GameCues
{
    private readonly Dictionary<Character, Seen> _seen = new(ReferenceEqualityComparer.Instance);
    private int _loads = -1;

    /// <summary>Which cues the frame calls for, each at most once.</summary>
    public void Listen(World world, SoundPlayer sounds)
    {
        // A new scene brings new characters: forget the old ones rather than keep them alive.
        if (world.Scenes.LoadCount != _loads)
        {
            _seen.Clear();
            _loads = world.Scenes.LoadCount;
        }
        bool bump = false, fall = false;
        var characters = Character.Characters;
        for (var i = 0; i < characters.Count; i++)
        {
            var c = characters[i];
            if (c.IsDestroyed || c.World != world)
            {
                continue;
            }
            var panel = c is Player p && Live.IsSet(p.gameOverUI) && p.gameOverUI.ActiveSelf;
            var now = new Seen(c.alive, c.animateTime, panel);
            if (_seen.TryGetValue(c, out var before))
            {
                bump |= now.Squash > before.Squash + 0.01f && c.alive;
                fall |= before.Alive && !now.Alive;
                if (now.Panel && !before.Panel)
                {
                    sounds.Cue(c.alive ? "win" : "lose");
                }
            }
            _seen[c] = now;
        }
        if (bump)
        {
            sounds.Cue("bump");
        }
        if (fall)
        {
            sounds.Cue("fall");
        }
    }

    private readonly record struct Seen(bool Alive, float Squash, bool Panel);
}
