namespace StreetChain.Game;

/// <summary>The five assets a player holds. The numbers are stored in saves and configuration.</summary>
public enum UserAssetType
{
    Money = 0,
    Energy = 1,
    Mobile = 2,
    Ring = 3,
    Star = 4,
}

/// <summary>What an award gives: one of the five assets, or experience, damage or health.</summary>
public enum AwardType
{
    Money = 0,
    Energy = 1,
    Mobile = 2,
    Ring = 3,
    Star = 4,
    Experience = 5,
    Damage = 6,
    Health = 7,
}

public static class AwardTypeExtension
{
    public static bool IsUserAsset(this AwardType type) => (int)type >= 0 && (int)type < 5;

    public static UserAssetType ToUserAsset(this AwardType type)
    {
        if (!type.IsUserAsset()) throw new ArgumentException(type + " is not UserAssetType");
        return (UserAssetType)(int)type;
    }
}

public static class UserAssetTypeExtension
{
    public static StreetChain.Engine.Color ExperienceColor => new(0.9f, 0.56f, 0.16f, 1f);

    public static StreetChain.Engine.Color ToColor(this UserAssetType type) => type switch
    {
        UserAssetType.Money => new StreetChain.Engine.Color(0.38f, 0.79f, 0.28f, 1f),
        UserAssetType.Energy => new StreetChain.Engine.Color(1f, 1f, 1f, 1f),
        UserAssetType.Mobile => new StreetChain.Engine.Color(0.65f, 0.73f, 0.85f, 1f),
        UserAssetType.Ring => new StreetChain.Engine.Color(1f, 0.84f, 0f, 1f),
        UserAssetType.Star => new StreetChain.Engine.Color(0.87f, 0.77f, 0.66f, 1f),
        _ => new StreetChain.Engine.Color(1f, 1f, 1f, 1f),
    };
}

/// <summary>Gym exercises.</summary>
public enum KachalkaType
{
    UdarRukoy = 0,
    UdarNogoy = 1,
    Probejka = 2,
    Jim = 3,
}

/// <summary>Main-menu buttons that unlock with experience.</summary>
public enum MainMenuButtonType
{
    FaceBook = 0,
    Quest = 1,
    Fortuna = 2,
    Blathata = 3,
    Kachalka = 4,
    Goods = 5,
    Pvp = 6,
    PromoCode = 7,
}

/// <summary>What a level target or a collect quest counts; the numbers are the tile item types or groups.</summary>
public enum TargetType
{
    Red = 0,
    Green = 100,
    Blue = 200,
    Yellow = 300,
    Purple = 400,
    Box = 700,
    BombAll = 911,
    Enemy = 1900,
}

/// <summary>Whether the player may join a gang.</summary>
public enum PromoStatus
{
    CanJoin = 0,
    CanNotJoin = 1,
    Joined = 2,
}

/// <summary>Ad networks; the names are written in the configuration.</summary>
public enum AdsType
{
    Unity = 0,
    Google = 1,
}

/// <summary>How an advert ended.</summary>
public enum AdsShowResultType
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}
