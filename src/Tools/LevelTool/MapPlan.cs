namespace StreetChain.Tools.Levels;

/// <summary>A text in the three languages the game ships.</summary>
public readonly record struct Words(string Ru, string En, string Es);

/// <summary>A location the generator adds: its id for the map and its name.</summary>
public sealed record PlannedLocation(string Id, Words Name);

/// <summary>A city the generator adds after the hand-made ones.</summary>
public sealed record PlannedCity(Words Name, Words Description, PlannedLocation[] Locations);

/// <summary>The cities and locations laid out after the hand-made ones; each location holds ten levels and ends on its boss.</summary>
public static class MapPlan
{
    public const int LevelsPerLocation = 10;

    /// <summary>The level descriptions the hand-made levels use (and so the generated ones, which start from them).</summary>
    public static readonly Words[] LevelDescriptions =
    {
        new("Отметель противника", "Beat up your opponent", "Dale una paliza a tu rival"),
        new("Заборы мешают цепочкам, ломай их", "Fences block your chains, break them", "Las vallas cortan tus cadenas: rómpelas"),
        new("Сверху сыплются мобилы, не зевай", "Phones are falling from above, stay sharp", "Caen móviles desde arriba, no te despistes"),
        new("Главарь района. Покажи, кто тут хозяин", "The district boss. Show who runs this place", "El jefe del barrio. Demuestra quién manda aquí"),
        new("Противник подкидывает гадости на поле", "Your opponent throws nasty stuff onto the board", "Tu rival te lanza porquerías al tablero"),
        new("Разбей ящики цепочками рядом с ними", "Break the boxes with chains next to them", "Rompe las cajas con cadenas junto a ellas"),
        new("Камни не пропускают шмотки вниз", "Stones stop the items from falling", "Las piedras no dejan caer los objetos"),
        new("Собери нужные шмотки за отведённые ходы", "Collect the items you need within the moves given", "Reúne los objetos que necesitas en los movimientos que tienes"),
        new("Соединяй одинаковые шмотки в цепочки", "Link matching items into chains", "Une objetos iguales en cadenas"),
        new("Отметель противника, заборы мешают цепочкам", "Beat up your opponent; fences block your chains", "Dale una paliza a tu rival; las vallas cortan tus cadenas"),
        new("Слизь расползается, собирай её, пока не поздно", "Slime is spreading, collect it before it's too late", "La baba se extiende: recógela antes de que sea tarde"),
    };

    /// <summary>
    /// The enemy skills a player first meets somewhere on the map, each with the one-step tutorial that the first
    /// level using it shows (a skill that only throws plain junk needs none: "a dirty trick" says it).
    /// </summary>
    public static readonly (string Kind, Words Text)[] SkillIntroductions =
    {
        ("Slime", new("Противник плюётся слизью, и она расползается по полю. Убирай её цепочками рядом, пока не поздно!",
            "Your opponent spits slime and it spreads over the board. Clear it with chains next to it before it's too late!",
            "Tu rival escupe baba y se extiende por el tablero. ¡Quítala con cadenas a su lado antes de que sea tarde!")),
        ("Eater", new("Противник выпускает пожирателя: он скачет по полю и жрёт шмотки. Лови его цепочкой рядом!",
            "Your opponent sets an eater loose: it hops over the board eating your items. Catch it with a chain next to it!",
            "Tu rival suelta un devorador: salta por el tablero comiéndose tus objetos. ¡Atrápalo con una cadena a su lado!")),
    };

    /// <summary>
    /// The board elements a player first meets somewhere on the map, each with the one-step tutorial of the first
    /// level that has one (see <see cref="BoardElements"/> for how a level is read).
    /// </summary>
    public static readonly (string Kind, Words Text)[] BoardIntroductions =
    {
        ("Generator", new("Наверху поля стоит раздатчик: каждые несколько ходов он подкидывает новые шмотки в клетку под собой. Собирай их!",
            "A dispenser at the top of the board drops new items into the cell below it every few moves. Collect them!",
            "Un dispensador en lo alto del tablero suelta objetos nuevos en la casilla de abajo cada pocos movimientos. ¡Recógelos!")),
        ("Bricks", new("Кирпичную кладку не сломать: цепочки обходят её стороной, а шмотки скатываются мимо.",
            "Brickwork can't be broken: chains go around it and the items slide past it.",
            "Los ladrillos no se rompen: las cadenas los rodean y los objetos se deslizan a su lado.")),
    };

    /// <summary>The board elements of <see cref="BoardIntroductions"/> that a level file holds.</summary>
    public static IEnumerable<string> BoardElements(System.Text.Json.Nodes.JsonObject level) =>
        BoardIntroductions.Select(b => b.Kind).Where(kind => BoardElementCell(level, kind) != null);

    /// <summary>The first cell of the level that holds a board element of the kind, or none.</summary>
    public static (int X, int Y)? BoardElementCell(System.Text.Json.Nodes.JsonObject level, string kind)
    {
        var tiles = level["TileData"] as System.Text.Json.Nodes.JsonArray ?? new System.Text.Json.Nodes.JsonArray();
        var tile = tiles.FirstOrDefault(t => kind switch
        {
            "Generator" => t?["GeneratedTileItemData"] != null,
            "Bricks" => t?["TypeAsString"]?.GetValue<string>() == BoardShapes.Brick,
            _ => false,
        });
        return tile == null ? null : (tile["X"]!.GetValue<int>(), tile["Y"]!.GetValue<int>());
    }

    public static readonly PlannedCity[] Cities =
    {
        new(new("Северный порт", "North Port", "Puerto Norte"),
            new("Доки, склады и краны — тут правят портовые", "Docks, warehouses and cranes: the dockers rule here", "Muelles, almacenes y grúas: aquí mandan los estibadores"),
            new PlannedLocation[]
            {
                new("Docks", new("Доки", "Docks", "Muelles")),
                new("Warehouses", new("Склады", "Warehouses", "Almacenes")),
                new("FishMarket", new("Рыбный рынок", "Fish Market", "Mercado de pescado")),
                new("Lighthouse", new("Маяк", "Lighthouse", "Faro")),
                new("Shipyard", new("Судоверфь", "Shipyard", "Astillero")),
            }),
        new(new("Новостройки", "New Blocks", "Barrios nuevos"),
            new("Стекло, бетон и стройки до горизонта", "Glass, concrete and building sites to the horizon", "Cristal, hormigón y obras hasta el horizonte"),
            new PlannedLocation[]
            {
                new("BuildingSite", new("Стройка", "Building Site", "La obra")),
                new("Mall", new("Торговый центр", "Shopping Mall", "Centro comercial")),
                new("CarPark", new("Парковка", "Car Park", "Aparcamiento")),
                new("SportsCentre", new("Спорткомплекс", "Sports Centre", "Polideportivo")),
                new("BusinessPark", new("Бизнес-парк", "Business Park", "Parque empresarial")),
            }),
        new(new("Элитный квартал", "Uptown", "Barrio alto"),
            new("Особняки, охрана и последние боссы города", "Mansions, guards and the city's last bosses", "Mansiones, guardias y los últimos jefes de la ciudad"),
            new PlannedLocation[]
            {
                new("YachtQuay", new("Яхт-клуб", "Yacht Club", "Club náutico")),
                new("Casino", new("Казино", "Casino", "Casino")),
                new("Mansions", new("Особняки", "Mansions", "Mansiones")),
                new("Skyscraper", new("Небоскрёб", "Skyscraper", "Rascacielos")),
            }),
    };
}
