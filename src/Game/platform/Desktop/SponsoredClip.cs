using System.Globalization;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>What a sponsored clip promotes.</summary>
public enum SponsoredClipKind
{
    /// <summary>An item of the equipment shop.</summary>
    ShopItem,
    /// <summary>The next city of the map.</summary>
    NextCity,
}

/// <summary>
/// One clip of the desktop ad network, made from the game's own art and texts: a shop item with its bonus, or
/// the city that comes next on the map. Its length comes from the settings (5 to 15 seconds).
/// </summary>
public sealed class SponsoredClip
{
    public const string ShopHeadline = "Новинка на районе!";
    public const string ShopCall = "Ищи в магазине шмота";
    public const string DamageLine = "+{0} к удару";
    public const string HealthLine = "+{0} к здоровью";
    public const string CityHeadline = "Скоро: {0}";
    public const string CityCall = "Проходи уровни — и ты там";

    public SponsoredClipKind Kind { get; init; }
    /// <summary>The big line (already translated).</summary>
    public string Headline { get; init; } = "";
    /// <summary>What is promoted: the item's or the city's name (already translated).</summary>
    public string Subject { get; init; } = "";
    /// <summary>The small lines under it (already translated).</summary>
    public string Details { get; init; } = "";
    /// <summary>The sprite shown large: the item's picture or the city's map.</summary>
    public string Art { get; init; } = "";
    public float Length { get; init; } = 8f;

    /// <summary>
    /// The clip of the given number: even numbers promote a shop item, odd ones the next city (a player in the
    /// last city always sees shop items). Falls back to a plain clip when the configuration cannot be read.
    /// </summary>
    public static SponsoredClip Next(float length, int number)
    {
        var wantCity = number % 2 == 1;
        try
        {
            if (wantCity && NextCity(length) is { } city) return city;
            if (ShopItem(length, StreetChain.Engine.Random.Range(0, int.MaxValue)) is { } item) return item;
        }
        catch (Exception e) when (e is GameConfigException or ArgumentException or InvalidOperationException)
        {
            Debug.LogWarning("A sponsored clip is made without the game's configuration: " + e.Message);
        }
        return new SponsoredClip { Kind = SponsoredClipKind.ShopItem, Headline = Translation.Translate(ShopHeadline), Art = "UI/Glow", Length = length };
    }

    /// <summary>A clip of a shop item: the pick-th row (cyclically) of the goods that have a picture.</summary>
    public static SponsoredClip? ShopItem(float length, int pick)
    {
        var goods = GameResources.Instance.GetGameData().GoodsData
            .Where(g => g.Type != GoodsType.None && UiSkin.Get("Goods/" + g.Type) != null).ToList();
        if (goods.Count == 0) return null;
        var g = goods[(int)((uint)pick % (uint)goods.Count)];
        var line = g.Health > 0 ? Format(HealthLine, g.Health) : Format(DamageLine, g.Damage);
        return new SponsoredClip
        {
            Kind = SponsoredClipKind.ShopItem,
            Headline = Translation.Translate(ShopHeadline),
            Subject = Translation.Translate(g.Name ?? g.Type.ToString()),
            Details = line + "\n" + Translation.Translate(ShopCall),
            Art = "Goods/" + g.Type,
            Length = length,
        };
    }

    /// <summary>A clip of the city after the current one, or null in the last city.</summary>
    public static SponsoredClip? NextCity(float length)
    {
        var cities = GameResources.Instance.GetMapData().CityData;
        var index = App.CurrentCity; // the next city's index, 0-based
        if (index < 0 || index >= cities.Length) return null;
        var city = cities[index];
        var art = "Map/City_" + (index + 1).ToString(CultureInfo.InvariantCulture);
        return new SponsoredClip
        {
            Kind = SponsoredClipKind.NextCity,
            Headline = Format(CityHeadline, Translation.Translate(city.Name ?? "")),
            Subject = Translation.Translate(city.Name ?? ""),
            Details = Translation.Translate(city.Description ?? "") + "\n" + Translation.Translate(CityCall),
            Art = UiSkin.Get(art) != null ? art : "Backgrounds/Load",
            Length = length,
        };
    }

    private static string Format(string text, object value) => string.Format(CultureInfo.InvariantCulture, Translation.Translate(text), value);
}
