namespace Tilefall.Game.Scripting.Conditions;

/// <summary>A condition that holds its own answer: a switch that actions can flip (<c>OnOff</c>).</summary>
public class BoolVar : Condiction
{
    public bool value = true;

    public override bool IsTrue() => value;
}
