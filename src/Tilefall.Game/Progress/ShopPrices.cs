using Tilefall.Engine.Content;

namespace Tilefall.Game.Progress;

/// <summary>
/// The shop's prices by skin, read from the shop's own scene file (its <see cref="cShop"/>'s catalogue), so a screen
/// that shows a price (the carousel of every skin) shows the one the shop asks, whoever tunes it. A file that is
/// missing or laid out otherwise gives no prices.
/// </summary>
public sealed class ShopPrices : ISettingsFile<ShopPrices>
{
    private readonly Dictionary<string, int> prices = new(StringComparer.Ordinal);

    public static string FileName => "scenes/shop.yaml";

    /// <summary>The price of <paramref name="skin"/> in the shop; null for a skin it does not sell.</summary>
    public int? Of(string skin) => prices.TryGetValue(skin, out int price) ? price : null;

    public static ShopPrices Read(SettingsFile file)
    {
        var read = new ShopPrices();
        if (file.Root?.Get("objects") is not YamlList objects)
            return read;
        foreach (var o in objects.Items)
        {
            if (o is not YamlMap obj || obj.Get("components") is not YamlList components)
                continue;
            foreach (var c in components.Items)
            {
                if (c is not YamlMap component || component.Get("type") is not YamlScalar { Value: nameof(cShop) })
                    continue;
                if (component.Get("fields") is not YamlMap fields || fields.Get(nameof(cShop.m_go_items)) is not YamlList items)
                    continue;
                foreach (var i in items.Items)
                {
                    if (i is YamlMap item && item.Get(nameof(mShop.m_name)) is YamlScalar name
                        && item.Get(nameof(mShop.m_price_point)) is YamlScalar price
                        && int.TryParse(price.Value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int points))
                        read.prices[name.Value] = points;
                }
            }
        }
        return read;
    }
}
