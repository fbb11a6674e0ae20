namespace StreetChain.Game;

/// <summary>Timed interface moves (<see cref="App.GetMoveTime"/>).</summary>
public enum UIMoveType
{
    AWARD_EXPERIENCE = 0,
}

/// <summary>The fight's background.</summary>
public enum FightLocationType
{
    Kachalka = 0,
    Rayon1 = 1,
    Rayon2 = 2,
    Rayon3 = 3,
    Rayon4 = 4,
    Rayon5 = 5,
}

/// <summary>What an enemy skill places on the board; the numbers are the tile item types it places.</summary>
public enum EnemySkillType
{
    Simple = 908,
    Slime = 604,
    Eater = 801,
}

/// <summary>The enemy's figure; stored by name on the map.</summary>
public enum EnemyType
{
    Derganniy = 0,
    Botanik = 1,
    Karapuz = 2,
    Bycheps = 3,
    Lysyiy = 4,
    NoviyRusskiy = 5,
    Koryaviy = 6,
    Molodoy = 7,
    Sipliy = 8,
}

/// <summary>Kinds of tutorial step.</summary>
public enum EducationType
{
    Collect = 0,
    Info = 1,
    UseHeroSkill = 2,
}

/// <summary>How a level was lost.</summary>
public enum LevelFailureType
{
    HealthEnded = 0,
    TurnsEnded = 1,
    ImposibleCollect = 2,
}

/// <summary>The kinds of hero skill card.</summary>
public enum HeroSkillType
{
    BombV = 0,
    BombH = 1,
    BombP = 2,
    BombC = 3,
    Envelop = 4,
    ExcludeColor = 5,
    KillEater = 6,
    KillAllEaters = 7,
    Damage1 = 8,
    Damage2 = 9,
    Damage3 = 10,
    Slowdown1 = 11,
    Stun1 = 12,
    Stun2 = 13,
    Energy = 14,
    Invulnerability = 15,
    Health1 = 16,
    Health2 = 17,
    ItemConnector = 18,
}

/// <summary>When an enemy phrase is said.</summary>
public enum EnemyPhraseType
{
    LastTurn = 0,
    AfterHeroStrike = 1,
    All = 2,
}

/// <summary>Who says a line of a pre-fight dialog.</summary>
public enum DialogSideType
{
    Hero = 0,
    Enemy = 1,
}
