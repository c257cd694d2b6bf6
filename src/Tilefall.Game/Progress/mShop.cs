using Tilefall.Engine.Core;
using Tilefall.Engine.Scenes;

namespace Tilefall.Game.Progress;

/// <summary>One item of the shop's catalogue: a skin, the model that shows it and its price in points.</summary>
public sealed class mShop
{
    /// <summary>The item's display model, tagged "shopitem"; shown while the item is the current one.</summary>
    [Required]
    public SceneObject? m_item;

    /// <summary>The skin's name: its texture's name, as the unlocked list has it.</summary>
    [Required]
    public string m_name = "";

    /// <summary>The price in points.</summary>
    public int m_price_point;

    /// <summary>A copy with the same field values.</summary>
    public mShop Copy() => new() { m_item = m_item, m_name = m_name, m_price_point = m_price_point };

    public override string ToString() => m_name;
}
