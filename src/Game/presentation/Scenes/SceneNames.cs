/*
 * Gives scene builders, scene loads and parameter lookups one shared spelling of each scene's
 * name, the string by which a scene is registered, opened and closed. The values are compile-time
 * constants, which lets WindowSamples use them as case labels.
 */
namespace StreetChain.Game;

/// <summary>The names of the game's scenes: full scenes load single, windows on top of them.</summary>
public static class SceneNames
{
    // Full scenes.
    public const string Preload = "Preload";
    public const string Load = "Load";
    /// <summary>
    /// StandInScenes registers IntroStandInScene under this name only if the name is still free, so
    /// a builder registered earlier keeps it.
    /// </summary>
    public const string HistoryRolick = "HistoryRolick";
    public const string City = "City";
    public const string Location = "Location";
    public const string Game = "Game";
    public const string LevelSuccess = "LevelSuccess";
    public const string LevelFailure = "LevelFailure";
    /// <summary>
    /// The value starts with a lower-case letter, unlike the constant, so refer to the constant
    /// rather than retyping the name.
    /// </summary>
    public const string EndDizuraru = "endDizuraru";

    // Windows.
    public const string LevelTarget = "LevelTarget";
    /// <summary>The fight's pause window.</summary>
    public const string LevelSettings = "LevelSettings";
    public const string LevelFailureHelp = "LevelFailureHelp";
    public const string FightHelp = "FightHelp";
    /// <summary>
    /// WindowSamples pairs this name with a list of HeroSkillData: the running fight's available
    /// skills, or sample cards when there is no fight.
    /// </summary>
    public const string HeroSkill = "HeroSkill";
    public const string Lombard = "Lombard";
    /// <summary>
    /// AssetShopStandIn starts with this as its SceneName and looks up its UserAssetType parameter
    /// by that name.
    /// </summary>
    public const string Energy = "Energy";
    public const string Discount = "Discount";
    public const string DailyBonus = "DailyBonus";
    public const string Fortuna = "Fortuna";
    public const string Blathata = "Blathata";
    public const string Quest = "Quest";
    public const string Gift = "Gift";
    public const string Team = "Team";
    public const string FBLogged = "FBLogged";
    public const string FBNotLogged = "FBNotLogged";
    public const string PvpSettings = "PvpSettings";
    public const string PvpNotEnergy = "PvpNotEnergy";
    public const string PvpLobby = "PvpLobby";
    public const string Story = "Story";
    public const string StartLanguage = "startLanguage";
    public const string Vote = "Vote";
    public const string Settings = "Settings";
    public const string Goods = "Goods";
    public const string Kachalka = "Kachalka";
}
