using System.Text.Json.Serialization;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>Settings that belong to the device, not to the player's progress; never sent to the game server.</summary>
public class LocalData
{
    public bool SoundOn = true;
    public bool MusicOn = true;
    public int LastLevel = 1;
    public long SrvTime;
    public bool ShowHistoryRolic = true;
    /// <summary>Kept for older settings: written and read back, used by nothing.</summary>
    public int PromoPayedCount;
    public bool SetStartLanguage = true;
    public string? PromoCode;
    public string? PromoCodeParent;
    // Internal rather than private: the JSON code made at compile time (GameJsonContext) must reach it.
    [JsonInclude] internal string? lang;
    public PromoMembersData? members;
    /// <summary>The social session kept for the next start: its token, account id and end (Unix seconds).
    /// The device settings are stored through the stored-entry cipher, never as plain text.</summary>
    public string? SocialToken;
    public string? SocialUserId;
    public long SocialTokenExpires;
    /// <summary>A PvP fight under way on this device (<see cref="PvpFightMarker"/>); null when none. Written only
    /// while set, so the settings read as they always did otherwise; earlier builds skip the member, as the reader
    /// skips every member it does not know.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? PvpFight;
    /// <summary>The time zone (its name) of the device clock that the stamps of the stored progress and
    /// <see cref="SrvTime"/> were counted on; null when not known (settings of an earlier build). Written only
    /// once known, as <see cref="PvpFight"/>.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? ClockZone;
    /// <summary>Hand-outs asked of the game server whose answer is not yet credited (<see cref="Common.Net.Http.HandOuts"/>);
    /// null when none. Written only while some are open, as <see cref="PvpFight"/>.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<Common.Net.Http.PendingHandOut>? HandOuts;

    /// <summary>The chosen language; when none is stored, the device default, which is then kept in memory.</summary>
    [JsonIgnore]
    public string Lang
    {
        get
        {
            if (string.IsNullOrEmpty(lang)) lang = GetLanguageCode();
            return lang;
        }
        set => lang = value;
    }

    /// <summary>"ru" for a Russian, Belarusian or Ukrainian system, "es" for a Spanish one, else "en".</summary>
    public static string GetLanguageCode() => LanguageCode(Application.systemLanguage);

    /// <summary>The game's language for a system language ("Russian", "Spanish" ...), as <see cref="GetLanguageCode"/>.</summary>
    public static string LanguageCode(string systemLanguage) => systemLanguage switch
    {
        "Russian" or "Belarusian" or "Ukrainian" => "ru",
        "Spanish" => "es",
        _ => "en",
    };

    public bool IsPromoComplete() => members?.IsPromoComplete() ?? false;

    /// <summary>A device without stored settings offers the language choice at the first start.</summary>
    public void InitDefalt() => SetStartLanguage = false;
}
