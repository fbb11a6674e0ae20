using System.Numerics;
using Common.Animation;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The content of the city map: the camera, the row of city pictures (each with a "map" object holding one
/// object per district, named by the district's id, with its mark "Point" and a tap area), and the canvas with
/// the city's name and description and the paging arrows.
/// </summary>
public static class CityLayout
{
    public const float CameraSize = 7f;
    public const float PixelsPerUnit = 960f / 14f;
    /// <summary>The district marks are drawn this much larger than their sprites.</summary>
    public const float PointScale = 2.4f;
    public const int PictureCount = 3;
    public const string HintText = "Выбери район";

    /// <summary>Where the districts of a city lie on its picture (pixels, origin top left), in access order.</summary>
    private static readonly Vector2[] LocationPixels = { new(170, 730), new(372, 520), new(180, 330), new(390, 300), new(270, 610) };

    public static Vector3 LocationPosition(int accessOrder)
    {
        var p = LocationPixels[(Math.Max(1, accessOrder) - 1) % LocationPixels.Length];
        return new Vector3((p.X - 270) / PixelsPerUnit, (480 - p.Y) / PixelsPerUnit, 0f);
    }

    public static void Build(Scene scene)
    {
        MapCamera(CameraSize);

        var container = new GameObject("Cities");
        container.AddComponent<AnimatedObject>();
        var layout = container.AddComponent<HorizontalLayout>();

        var canvas = Ui.CreateCanvas(SceneNames.City, SceneKit.SceneSortingOrder);
        var root = canvas.transform;
        var city = canvas.gameObject.AddComponent<CityScene>();
        city.cityContainer = layout;
        city.cities = Picture;
        city.CurrentLocationIcon = UiSkin.Get("Map/Pin_Current");
        city.UnavaliableLocationIcon = UiSkin.Get("Map/Pin_Locked");
        city.LocationNumber = NumberMark;

        var plate = SceneKit.Panel(root, "NamePlate", new Vector2(500, 170), Vector2.Zero);
        plate.raycastTarget = false;
        Ui.Anchor(plate, new Vector2(0.5f, 1f), new Vector2(0, -16));
        city.CityName = SceneKit.Value(plate.transform, "NameText", new Vector2(0, 44), 44, SceneKit.Accent, 460, 64);
        city.CityName.fontStyle = FontStyle.Bold;
        city.CityName.resizeTextForBestFit = true;
        city.CityName.resizeTextMinSize = 24;
        city.CityName.resizeTextMaxSize = 44;
        SceneKit.Outline(city.CityName, 2.5f);
        var description = Ui.CreateRect(plate.transform, "DescriptionText", new Vector2(460, 80), new Vector2(0, -30));
        city.CityDescription = SceneKit.Value(description, "Text", Vector2.Zero, 24, SceneKit.TextLight, 460, 80);
        city.CityDescription.resizeTextForBestFit = true;
        city.CityDescription.resizeTextMinSize = 14;
        city.CityDescription.resizeTextMaxSize = 24;

        var hint = SceneKit.Panel(root, "HintPlate", new Vector2(320, 64), Vector2.Zero, "UI/Toast");
        hint.raycastTarget = false;
        Ui.Anchor(hint, new Vector2(0.5f, 0f), new Vector2(0, 24));
        var hintText = SceneKit.Label(hint.transform, "Hint", HintText, Vector2.Zero, 26, SceneKit.TextLight, 300, 56);
        hintText.fontStyle = FontStyle.Bold;
        SceneKit.Outline(hintText);

        city.PrevCityButton = Arrow(root, "PrevCityButton", "Map/ArrowLeft", "<", city.OnPrevCity, 0f);
        city.NextCityButton = Arrow(root, "NextCityButton", "Map/ArrowRight", ">", city.OnNextCity, 1f);
    }

    /// <summary>The maps' start: the menu music (going on when it already plays), the touch input and the main camera at the origin.</summary>
    internal static Camera2D MapCamera(float size)
    {
        MusicController.Continue(MusicController.Instance.Default);
        new GameObject("InputController").AddComponent<InputController>();
        var cameraGo = new GameObject("Main Camera");
        cameraGo.tag = "MainCamera";
        cameraGo.transform.position = new Vector3(0f, 0f, -10f);
        var camera = cameraGo.AddComponent<Camera2D>();
        camera.orthographicSize = size;
        camera.backgroundColor = new Color(0.1f, 0.12f, 0.1f, 1f);
        return camera;
    }

    private static GameObject Arrow(Transform root, string name, string skin, string fallback, Action onClick, float side)
    {
        var sprite = UiSkin.Get(skin);
        var b = Ui.CreateButton(root, name, sprite != null ? "" : fallback, onClick, new Vector2(88, 88), Vector2.Zero,
            sprite != null ? Color.white : SceneKit.Secondary, 44, sprite: sprite);
        Ui.Anchor(b, new Vector2(side, 0.5f), new Vector2(side == 0f ? 10 : -10, -60));
        b.transform.Find("Text")!.gameObject.tag = I18n.NotTranslateTag;
        return b.gameObject;
    }

    /// <summary>A city's picture with its districts (the map's own ids, placed in access order).</summary>
    public static GameObject Picture(int number, CityData data)
    {
        var picture = new GameObject("City" + number);
        var r = picture.AddComponent<SpriteRenderer>();
        r.sprite = UiSkin.Get("Map/City_" + ((number - 1) % PictureCount + 1));
        r.sortingLayerName = "Background";
        var map = new GameObject("map");
        map.transform.SetParent(picture.transform, false);
        foreach (var l in data.LocationData)
        {
            var go = new GameObject(l.Id ?? "Location" + l.AccessOrder);
            go.transform.SetParent(map.transform, false);
            go.transform.localPosition = LocationPosition(l.AccessOrder);
            var point = new GameObject("Point");
            point.transform.SetParent(go.transform, false);
            point.AddComponent<SpriteRenderer>().sortingLayerName = "Items";
            var hit = new GameObject("Hit");
            hit.transform.SetParent(go.transform, false);
            hit.AddComponent<MapHitArea>().Size = new Vector2(1.6f, 1.8f);
        }
        return picture;
    }

    /// <summary>The mark of a passed district: a done disc with the district's number.</summary>
    private static GameObject NumberMark(Transform location)
    {
        var go = new GameObject("LocationNumber");
        go.transform.SetParent(location, false);
        var disc = go.AddComponent<SpriteRenderer>();
        disc.sprite = UiSkin.Get("Map/LevelButton_Last");
        disc.sortingLayerName = "Items";
        go.transform.localScale = new Vector3(1.5f, 1.5f, 1f);
        var number = new GameObject("Number");
        number.transform.SetParent(go.transform, false);
        var text = number.AddComponent<TextMesh>();
        text.fontSize = 40;
        text.characterSize = 0.07f;
        text.anchor = TextAnchor.MiddleCenter;
        text.alignment = TextAnchor.MiddleCenter;
        number.AddComponent<SpriteText>();
        return go;
    }
}
