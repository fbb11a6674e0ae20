using System.Globalization;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// Section [ads] of the settings file: whether each ad network serves adverts, how long the desktop's
/// sponsored clips run and take to load, and the ad unit and game ids of the networks (the desktop network only
/// writes them to the log). A missing key takes its default; a value out of range is brought into range.
/// </summary>
public sealed class AdsSettings
{
    public const string Section = "ads";
    public const float MinClipSeconds = 5f;
    public const float MaxClipSeconds = 15f;
    public const float MaxLoadSeconds = 5f;

    public bool GoogleEnabled { get; init; } = true;
    public bool UnityEnabled { get; init; } = true;
    public float ClipSeconds { get; init; } = 8f;
    public float LoadSeconds { get; init; } = 0.5f;

    public string GoogleRewardedAndroid { get; init; } = "";
    public string GoogleRewardedOther { get; init; } = "";
    public string GoogleInterstitialAndroid { get; init; } = "";
    public string GoogleInterstitialOther { get; init; } = "";
    public string GoogleBannerAndroid { get; init; } = "";
    public string GoogleBannerOther { get; init; } = "";
    public string UnityGameIdAndroid { get; init; } = "";
    public string UnityGameIdOther { get; init; } = "";

    /// <summary>The settings of this run's settings file; the defaults when it cannot be read.</summary>
    public static AdsSettings Current()
    {
        try { return From(GameResources.Instance.Settings); }
        catch (GameConfigException e)
        {
            Debug.LogError("The ad settings cannot be read, the defaults are used: " + e.Message);
            return new AdsSettings();
        }
    }

    public static AdsSettings From(GameSettings s)
    {
        string V(string key) => s.ReadValue(Section, key).Trim();
        return new AdsSettings
        {
            GoogleEnabled = Switch(V("google"), "google"),
            UnityEnabled = Switch(V("unity"), "unity"),
            ClipSeconds = Seconds(V("clipSeconds"), "clipSeconds", 8f, MinClipSeconds, MaxClipSeconds),
            LoadSeconds = Seconds(V("loadSeconds"), "loadSeconds", 0.5f, 0f, MaxLoadSeconds),
            GoogleRewardedAndroid = V("googleRewardedAndroid"),
            GoogleRewardedOther = V("googleRewardedOther"),
            GoogleInterstitialAndroid = V("googleInterstitialAndroid"),
            GoogleInterstitialOther = V("googleInterstitialOther"),
            GoogleBannerAndroid = V("googleBannerAndroid"),
            GoogleBannerOther = V("googleBannerOther"),
            UnityGameIdAndroid = V("unityGameIdAndroid"),
            UnityGameIdOther = V("unityGameIdOther"),
        };
    }

    private static bool Switch(string value, string key)
    {
        switch (value.ToLowerInvariant())
        {
            case "": case "on": case "true": case "yes": case "1": return true;
            case "off": case "false": case "no": case "0": return false;
            default:
                Debug.LogWarning($"Setting [{Section}] {key}=\"{value}\" is neither on nor off; the network stays on");
                return true;
        }
    }

    private static float Seconds(string value, string key, float fallback, float min, float max)
    {
        if (value.Length == 0) return fallback;
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
        {
            Debug.LogWarning($"Setting [{Section}] {key}=\"{value}\" is not a number of seconds; {fallback} is used");
            return fallback;
        }
        return Math.Clamp(v, min, max);
    }

    /// <summary>Whether the game runs on Android (the ids are chosen per platform).</summary>
    internal static bool IsAndroid => World.HasCurrent && Application.platform == RuntimePlatform.Android;
}
