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

    /// <summary>
    /// A text of the clip as its Russian source, with the value that goes into its "{0}" (itself a source text
    /// when <see cref="TranslateValue"/>). It is translated each time it is read: a clip is loaded long before it
    /// plays, often before the player has picked a language, and must play in the language of the moment.
    /// </summary>
    public readonly record struct Line(string Source, string? Value = null, bool TranslateValue = false)
    {
        public string Text()
        {
            if (Source.Length == 0) return "";
            var text = Translation.Translate(Source);
            if (Value == null) return text;
            return string.Format(CultureInfo.InvariantCulture, text, TranslateValue ? Translation.Translate(Value) : Value);
        }
    }

    public SponsoredClipKind Kind { get; init; }
    public Line HeadlineLine { get; init; }
    public Line SubjectLine { get; init; }
    public IReadOnlyList<Line> DetailLines { get; init; } = Array.Empty<Line>();
    /// <summary>The big line, in the current language.</summary>
    public string Headline => HeadlineLine.Text();
    /// <summary>What is promoted: the item's or the city's name, in the current language.</summary>
    public string Subject => SubjectLine.Text();
    /// <summary>The small lines under it, in the current language.</summary>
    public string Details => string.Join("\n", DetailLines.Select(l => l.Text()));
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
        return new SponsoredClip { Kind = SponsoredClipKind.ShopItem, HeadlineLine = new Line(ShopHeadline), Art = "UI/Glow", Length = length };
    }

    /// <summary>A clip of a shop item: the pick-th row (cyclically) of the goods that have a picture.</summary>
    public static SponsoredClip? ShopItem(float length, int pick)
    {
        var goods = GameResources.Instance.GetGameData().GoodsData
            .Where(g => g.Type != GoodsType.None && UiSkin.Get("Goods/" + g.Type) != null).ToList();
        if (goods.Count == 0) return null;
        var g = goods[(int)((uint)pick % (uint)goods.Count)];
        var bonus = g.Health > 0
            ? new Line(HealthLine, g.Health.ToString(CultureInfo.InvariantCulture))
            : new Line(DamageLine, g.Damage.ToString(CultureInfo.InvariantCulture));
        return new SponsoredClip
        {
            Kind = SponsoredClipKind.ShopItem,
            HeadlineLine = new Line(ShopHeadline),
            SubjectLine = new Line(g.Name ?? g.Type.ToString()),
            DetailLines = new[] { bonus, new Line(ShopCall) },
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
            HeadlineLine = new Line(CityHeadline, city.Name ?? "", TranslateValue: true),
            SubjectLine = new Line(city.Name ?? ""),
            DetailLines = new[] { new Line(city.Description ?? ""), new Line(CityCall) },
            Art = UiSkin.Get(art) != null ? art : "Backgrounds/Load",
            Length = length,
        };
    }
}
