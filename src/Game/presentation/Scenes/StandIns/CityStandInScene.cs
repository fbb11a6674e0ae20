/*
 * Shows the player's current city over its map picture, with a button that loads the location
 * scene. Build creates the canvas with empty texts, and Start fills them from the map data once
 * the scene runs.
 */
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>The city map's first form: the current city, its description and the way into its location.</summary>
public class CityStandInScene : MonoBehaviour
{
    public const string GoText = "В район";

    public Text? CityName;
    public Text? CityDescription;

    protected override void Start()
    {
        I18n.TranslateSceneItems(gameObject);
        var map = GameResources.Instance.GetMapData();
        // Cities are numbered from 1 and the array from 0, so city 1 reads CityData[0]; a number
        // outside the data leaves both texts empty.
        var index = App.CurrentCity - 1;
        if (index < 0 || index >= map.CityData.Length) return;
        var city = map.CityData[index];
        if (CityName != null) CityName.text = I18n.Text(city.Name ?? "");
        if (CityDescription != null) CityDescription.text = I18n.Text(city.Description ?? "");
    }

    public void OnGo() => SceneController.Instance?.LoadSceneAsync(SceneNames.Location);

    internal static void Build(Scene scene)
    {
        // The picture number is held to 1–3, so city 0 gets City_1 and city 5 gets City_3.
        var canvas = SceneKit.SceneCanvas(SceneNames.City, "Map/City_" + Math.Clamp(App.CurrentCity, 1, 3));
        var city = canvas.gameObject.AddComponent<CityStandInScene>();
        city.CityName = SceneKit.Title(canvas.transform, "", -140, 56);
        // Start writes a name that is already translated, and Title, unlike Value, does not set
        // this tag itself.
        city.CityName.gameObject.tag = I18n.NotTranslateTag;
        city.CityDescription = SceneKit.Value(canvas.transform, "Description", new Vector2(0, 120), 28, SceneKit.TextMuted, 460, 140);
        SceneKit.Button(canvas.transform, "GoButton", GoText, city.OnGo, new Vector2(0, -150), new Vector2(320, 96));
    }
}
