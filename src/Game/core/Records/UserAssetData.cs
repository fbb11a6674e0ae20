using System.Text.Json.Serialization;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>One asset the player holds; in JSON only by its name.</summary>
public class UserAssetData
{
    [JsonIgnore] public UserAssetType Type;
    public string? TypeAsString;
    public int Value;

    public UserAssetData() { }

    public UserAssetData(UserAssetType type, int value)
    {
        Type = type;
        TypeAsString = type.ToString();
        Value = value;
    }

    public void Init() => Type = EnumUtill.Parse<UserAssetType>(TypeAsString);
}

/// <summary>One level's results.</summary>
public class LevelSaveData
{
    public int Level;
    public int SuccessCount;
    public int StarCollectCount;

    public LevelSaveData() { }
    public LevelSaveData(int level) { Level = level; }
}

/// <summary>Progress on one gym exercise.</summary>
public class UserKachalkaItem
{
    public KachalkaType Type;
    public int ItemIndex;
    public int StepIndex = -1;

    public UserKachalkaItem() { }
    public UserKachalkaItem(KachalkaType type) { Type = type; }
}

/// <summary>A social-network profile: the player's own or a friend's.</summary>
public class FBUser
{
    public string? Name;
    public string? Id;
    public string? PictureUrl;

    public FBUser() { }

    /// <summary>From one graph result object: "name", "id" and, when present, "picture" → "data" → "url".
    /// A member of the wrong shape fails the construction.</summary>
    public FBUser(IDictionary<string, object?> result)
    {
        Name = Text(result, "name");
        Id = Text(result, "id");
        if (!result.TryGetValue("picture", out var picture)) return;
        var data = (picture is IDictionary<string, object?> p && p.TryGetValue("data", out var d) ? d : null) as IDictionary<string, object?>
                   ?? throw new FormatException("The friend's picture is not an object with \"data\"");
        PictureUrl = Text(data, "url");
        Debug.Log("Picture url: " + Common.Net.Http.LogMask.Value(PictureUrl));
    }

    private static string? Text(IDictionary<string, object?> map, string key) =>
        !map.TryGetValue(key, out var v) || v == null ? null : v as string ?? throw new FormatException("The member \"" + key + "\" is not a text");
}

/// <summary>One gang member as the game server reports it.</summary>
public class PromoMemberData
{
    public string? PromoCode;
    public string? SupportId;
    public int Number;
    public bool Ready;
    public bool Payed;
}

public class PromoMemberValuesData
{
    public PromoMemberData? values;
}

/// <summary>The gang member list from the game server, kept in the device settings.</summary>
public class PromoMembersData
{
    public List<PromoMemberValuesData> items = new();
    public string? status;

    /// <summary>A gang is complete with at least three members, each of whose award was taken.</summary>
    public bool IsPromoComplete() => items is { Count: >= 3 } && items.All(i => i?.values?.Payed == true);

    /// <summary>Sorts the members by their place. A reply whose list is null holds no members (its sort failed, and
    /// the gang window's members tab did not open).</summary>
    public void Prepare() => items = (items ?? new()).OrderBy(i => i?.values?.Number ?? 0).ToList();
}
