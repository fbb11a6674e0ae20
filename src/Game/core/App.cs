using System.Globalization;
using System.Net;
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// State the whole application shares for the run: where the player is on the map, PvP mode, item speeds and
/// interface times, the message texts, the miss test, the support id, links and the signing salt.
/// </summary>
public static partial class App
{
    // The map position and the mode belong to the run (the current world's RunState).
    private static RunState Run => RunState.Current;
    private static float moveTileItemTimeUnit;

    /// <summary>Extra time per spawn step added to the one-unit move time when items drop into the board.</summary>
    public static readonly float moveTileItemDelay = 0f;
    /// <summary>When true every failed game-server request shows the error panel.</summary>
    public static readonly bool IsShowHttpError = false;
    /// <summary>Seconds of the slime's resize animation.</summary>
    public static readonly float SlimeAnimationTime = 0.2f;

    private static readonly Dictionary<TileItemMoveType, float> tileItemMoveType = new()
    {
        [TileItemMoveType.DOWN] = 10f,
        [TileItemMoveType.OFFSET] = 10f,
        [TileItemMoveType.MIX] = 30f,
        [TileItemMoveType.HERO_DROP] = 10f,
        [TileItemMoveType.GENERATED_TILEITEM_DROP] = 5f,
        [TileItemMoveType.EATER] = 10f,
        [TileItemMoveType.HERO_SKILL] = 15f,
    };

    private static readonly Dictionary<UIMoveType, float> uiMoveType = new()
    {
        [UIMoveType.AWARD_EXPERIENCE] = 0.5f,
    };

    private static readonly Dictionary<string, string> messageText = new(StringComparer.Ordinal)
    {
        ["ads_error"] = "Братан, обломчик, че та не могу показать видео ролик, то ли интернета нет, то ли включена блокировка рекламы у тебя на мобилке",
        ["http_request_error"] = "Братуха, чет проблемка с интерентом",
        ["update_user_data_from_server"] = "Данные обновлены. текущий уровень {0}",
        ["fb_error"] = "Ошибка при запросе к facebook \n {0}",
        ["fb_auth_error"] = "Не удалось авторизоваться в facebook",
        ["pvp_net_error"] = "Братуха, чет проблемка с интерентом или сервером",
        ["pvp_enemy_not_found"] = "Походу чел свалил",
        ["pvp_enemy_busy"] = "Отвали не до тебя",
        ["pvp_enemy_timeout"] = "Поздно, долго тормозишь",
        ["pvp_enemy_capitulate"] = "Чел струхнул",
        ["pvp_enemy_can_not_collect"] = "Враг не смог собрать цепочку",
        ["pvp_enemy_disconnect"] = "Чел отвалился",
        ["pvp_timeout"] = "Время вышло",
        ["check_nick"] = "Кликуха занята",
        ["promo_has_parent"] = "Ты уже в банде",
        ["promo_parent_not_found"] = "Нет такой банды",
        ["promo_code_full"] = "Опоздал, банда собрана",
        ["promo_join_myself"] = "Нельзя присоединиться к самому себе",
        ["promo_childe_not_found"] = "Нет такого кореша",
        ["promo_already_payed"] = "Уже заплатили",
    };

    public static int CurrentLevel { get => Run.CurrentLevel; set => Run.CurrentLevel = value; }
    public static int CurrentLocation { get => Run.CurrentLocation; set => Run.CurrentLocation = value; }
    public static int CurrentCity { get => Run.CurrentCity; set => Run.CurrentCity = value; }
    public static int CurrentLocationLevel { get => Run.currentLocationLevel; set => Run.currentLocationLevel = value; }
    public static bool IsPvpMode { get => Run.pvpMode; set => Run.pvpMode = value; }

    /// <summary>The message keys, for checks that every text has its translations.</summary>
    public static IEnumerable<string> MessageKeys => messageText.Keys;

    /// <summary>The translated text of a message; an unknown key is a programming error.</summary>
    public static string GetMessageText(string code) => Translation.Translate(messageText[code]);

    public static float GetTileItemSpeed(TileItemMoveType type) => tileItemMoveType[type];

    public static float GetMoveTime(UIMoveType type) => uiMoveType[type];

    /// <summary>Seconds to move one board unit at the falling speed (0.1 s).</summary>
    public static float MoveTileItemTimeUnit
    {
        get
        {
            if (moveTileItemTimeUnit == 0f) moveTileItemTimeUnit = Vector3.Distance(Vector3.Zero, Vector3.UnitY) / GetTileItemSpeed(TileItemMoveType.DOWN);
            return moveTileItemTimeUnit;
        }
    }

    /// <summary>
    /// Sets the current level and map position from the progress: the level the map last showed, lowered (in
    /// memory) to the progress level when it lies beyond it.
    /// </summary>
    public static void InitLocationParams(UserData uData, LocalData localData)
    {
        int level;
        if (uData.Level < localData.LastLevel)
        {
            localData.LastLevel = uData.Level;
            level = uData.Level;
        }
        else level = localData.LastLevel;
        var run = Run;
        run.CurrentLevel = level;
        var p = GameResources.Instance.GetMapData().GetLocation(level);
        run.CurrentCity = (int)p.X;
        run.CurrentLocation = (int)p.Y;
        run.currentLocationLevel = (int)p.Z;
    }

    private const string SupportIdAlphabet = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ";

    /// <summary>A new support id: milliseconds since 1970-01-01 08:00 UTC in hexadecimal, "-", three random characters.</summary>
    public static string GenerateSupportId()
    {
        var chars = new char[3];
        for (var i = 0; i < chars.Length; i++) chars[i] = SupportIdAlphabet[ManagedCrypto.RandomBelow(SupportIdAlphabet.Length)];
        var ms = (long)Math.Round(DateTimeUtill.GetTimestamp(), MidpointRounding.ToEven);
        var id = ms.ToString("X", CultureInfo.InvariantCulture) + "-" + new string(chars);
        // The support id authorises the player's requests: the log gets a masked form only.
        Debug.Log("Generated Unique ID: " + Common.Net.Http.LogMask.Value(id) + " ");
        return id;
    }

    /// <summary>The platform's URL escaping with every blank as "%20", never "+".</summary>
    public static string EscapeURL(string url) => WebUtility.UrlEncode(url).Replace("+", "%20");

    /// <summary>True when the strike misses: a uniform 0..99 below the configured miss percent.</summary>
    public static bool IsMissStrike(GameData data) => StreetChain.Engine.Random.Range(0, 100) < data.MissPercent;

    /// <summary>
    /// The signing salt, joined on every read from the two fixed texts and "httpKey" of section "net" of the settings.
    /// It ends every configuration, game-server and PvP signature. Never log it.
    /// </summary>
    public static string Salt => GameResources.Instance.Settings.Salt;

    /// <summary>Opens a mail to support with the player's support id as subject; false when no mail program could be started.</summary>
    public static bool SendSupportEmail(string supportId) => Application.OpenURL(SupportMailLink(SupportMail, supportId));

    /// <summary>The support address of the settings.</summary>
    public static string? SupportMail => GameResources.Instance.Settings.ReadValue(GameSettings.LinksSection, "supportMail");

    /// <summary>The support mail link: the id goes into the subject escaped, so no id can add parts to the link.</summary>
    public static string SupportMailLink(string? mail, string supportId) =>
        "mailto:" + mail + "?subject=" + EscapeURL(supportId) + "&body=" + EscapeURL("Hello");

    /// <summary>Opens the game's store page for rating: the Android link on Android, the iOS link elsewhere.</summary>
    public static void Vote()
    {
        var key = Application.platform == RuntimePlatform.Android ? "androidStore" : "iosStore";
        Application.OpenURL(GameResources.Instance.Settings.ReadValue(GameSettings.LinksSection, key));
    }
}
