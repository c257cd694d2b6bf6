using Tilefall.Engine.Core;
using Tilefall.Game.Scripting.Core;

namespace Tilefall.Game.Scripting.Objects;

/// <summary>
/// Carries a property change in scene data (<see cref="propertyName"/>, <see cref="type"/>, <see cref="value"/>
/// for a component of <see cref="targetObject"/>) and applies none of it: setting a field by a name that arrives
/// at run time would reach around the scene reader, which checks every field a file sets before anything is
/// built. Screens set such values with the fields of their own components instead.
/// </summary>
public class PropertyAction : ActionBase
{
    public enum SetType
    {
        STRING = 0,
        INT = 1,
        FLOAT = 2,
    }

    public SceneObject? targetObject;

    public SetType type = SetType.STRING;

    public string propertyName = "";

    public string value = "";
}
