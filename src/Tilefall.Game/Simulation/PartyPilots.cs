using Tilefall.Engine.Core;
using Tilefall.Game.Characters;

namespace Tilefall.Game.Simulation;

/// <summary>One pilot a human of a party, P1 first, each made as its human joins the match (the guests join on its first frame): headless parties and steered screenshots.</summary>
public sealed class PartyPilots(World world, IReadOnlyList<PlayerMode> modes)
{
    private readonly Action?[] steer = new Action?[modes.Count];

    /// <summary>Sets each human's wanted heading for this frame, as its pilot would.</summary>
    public void Steer()
    {
        for (int seat = 0; seat < steer.Length; seat++)
        {
            steer[seat] ??= Pilot(seat);
            steer[seat]?.Invoke();
        }
    }

    private Action? Pilot(int seat)
    {
        Player? human = null;
        foreach (var c in Character.CharactersIn(world))
        {
            if (c is Player p && p.seat == seat)
                human = p;
        }
        if (human is null)
            return null;
        return modes[seat] switch
        {
            PlayerMode.Scripted => new FloorPilot(world, human).Steer,
            PlayerMode.Skilled => new SkilledPilot(world, human).Steer,
            // An idle human is steered by nobody; an empty pilot marks it as looked for.
            _ => () => { }
            ,
        };
    }
}
