namespace Tilefall.Game.Scripting.Values;

/// <summary>A numeric value composed in scene files and read afresh on every ask. The base reads 0.</summary>
public class Val : Tilefall.Engine.Core.Component
{
    public virtual float getVal() => 0f;
}

/// <summary>A numeric value that can also be written. The base reads 0 and keeps nothing.</summary>
public class Var : Val
{
    public virtual void setVal(float f)
    {
    }
}

/// <summary>A number held in the component: a variable that timed actions drive (<c>changValue</c>).</summary>
public class FloatVar : Var
{
    public float val = 1f;

    public override float getVal() => val;

    public override void setVal(float f) => val = f;
}
