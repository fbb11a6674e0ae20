using System.Text.Json.Nodes;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Scenes;

/// <summary>
/// The whole game on the headless host for the shop windows: the game configuration optionally edited (and
/// signed again), the progress set, and the location map open beneath the windows, with its asset bar.
/// </summary>
internal sealed class ShopWorld : IDisposable
{
    public ShopWorld(Action<JsonObject>? config = null, Action<UserData>? progress = null, int level = 14)
    {
        W = new GameWorld(content: c => { if (config != null) Edit(c, config); });
        W.Boot(SceneNames.HistoryRolick);
        W.ChangeProgress(u =>
        {
            u.Level = level;
            progress?.Invoke(u);
        });
        var local = W.Store.GetLocalData();
        local.LastLevel = level;
        local.SetStartLanguage = true;
        W.Store.SaveLocalData();
        App.InitLocationParams(W.Store.GetUserData());
    }

    public GameWorld W { get; }

    public ShopWorld AtLocation(Action? before = null)
    {
        before?.Invoke();
        W.Scenes.LoadSceneAsync(SceneNames.Location);
        W.RunUntilScene(SceneNames.Location);
        return this;
    }

    public int Asset(UserAssetType type) => W.Store.GetUserData().GetAsset(type).Value;

    public void Set(UserAssetType type, int value) => W.ChangeProgress(u => u.GetAsset(type).Value = value);

    /// <summary>The number an asset bar shows for an asset.</summary>
    public static string BarText(UserAssetsPanel bar, UserAssetType type) =>
        bar.GetUserAssetItem(type)!.transform.Find("Text")!.GetComponent<Text>()!.text;

    /// <summary>The names of the active rows under a list, in order.</summary>
    public List<string> Rows(string path)
    {
        var list = W.Find(path).transform;
        var names = new List<string>();
        for (var i = 0; i < list.childCount; i++)
            if (list.GetChild(i).gameObject.activeSelf) names.Add(list.GetChild(i).name);
        return names;
    }

    /// <summary>Lets award flights land (1.3 s) and what follows them run.</summary>
    public void Land(float seconds = 1.6f) => W.Host.StepSeconds(seconds);

    public void Dispose() => W.Dispose();

    /// <summary>Edits the game configuration of a content source and signs it again.</summary>
    public static void Edit(MemoryContentSource content, Action<JsonObject> edit) => GameWorld.EditGame(content, edit);

    /// <summary>A list of offers as the configuration writes them: (Value, MoneyPrice) pairs.</summary>
    public static JsonArray Offers(params (int value, int price)[] offers)
    {
        var list = new JsonArray();
        foreach (var (value, price) in offers) list.Add(new JsonObject { ["Value"] = value, ["MoneyPrice"] = price });
        return list;
    }
}
