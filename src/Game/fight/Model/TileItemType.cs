namespace StreetChain.Game;

/// <summary>
/// The code of a board item: group × 100 + variant. The five colour groups share their variants (plain, line
/// bombs, envelope, cross bomb); the other groups are kinds of their own. Level files name these members.
/// </summary>
public enum TileItemType
{
    Red = 0, RedBombH = 1, RedBombV = 2, RedEnvelop = 3, RedBombHV = 4,
    Green = 100, GreenBombH = 101, GreenBombV = 102, GreenEnvelop = 103, GreenBombHV = 104,
    Blue = 200, BlueBombH = 201, BlueBombV = 202, BlueEnvelop = 203, BlueBombHV = 204,
    Yellow = 300, YellowBombH = 301, YellowBombV = 302, YellowEnvelop = 303, YellowBombHV = 304,
    Purple = 400, PurpleBombH = 401, PurpleBombV = 402, PurpleEnvelop = 403, PurpleBombHV = 404,

    BombH = 500, BombV = 501, BombP = 502, BombC = 503,

    Static_1 = 600, Static_2 = 601, Static_3 = 602, Static_4 = 603,
    StaticSlime_1 = 604, StaticSlime_2 = 605, GeneratorBlue = 606,
    Static_5 = 607, Static_6 = 608, Static_7 = 609,

    Box_1 = 700,

    Slime = 800, EnemySkillEater = 801,

    Mobile = 900, Ring = 901, Star = 902, Energy = 903, ItemConnector = 904, EnemySkillSimple = 908, BombAll = 911,
}

/// <summary>The group part of a <see cref="TileItemType"/> (code / 100 × 100).</summary>
public enum TileItemTypeGroup
{
    Red = 0, Green = 100, Blue = 200, Yellow = 300, Purple = 400,
    Bomb = 500, Static = 600, Box = 700, SpecialStatic = 800, Special = 900,
}

/// <summary>Whether an item can ever fall into a cell (worked out by the refill).</summary>
public enum TileType { Avaliable = 0, UnavaliableForDrop = 1 }

/// <summary>How a board item is drawn: as usual, lit up in the chain, or dimmed when it cannot join.</summary>
public enum TileItemRenderState { Normal = 0, HighLight = 1, Dark = 2 }

/// <summary>Why a board item moves; each kind has its own speed in <c>App</c>.</summary>
public enum TileItemMoveType { DOWN = 0, OFFSET = 1, MIX = 2, HERO_DROP = 3, GENERATED_TILEITEM_DROP = 4, EATER = 5, HERO_SKILL = 6 }

/// <summary>The two kinds of wall between neighbouring cells.</summary>
public enum BarrierType { Barrier_1 = 0, Barrier_2 = 1 }

/// <summary>The phases of a finger on the screen, with the platform's numbers.</summary>
public enum TouchPhase { Began = 0, Moved = 1, Stationary = 2, Ended = 3, Canceled = 4 }
