using System.Globalization;
using System.Numerics;
using Common.Animation;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The city map "City": the cities of the map side by side, one on screen at a time, each a picture with its
/// districts marked: the player's current one pulsing, the ones not open yet locked, the passed ones with their
/// number across the map. The arrows page between the cities up to the player's; a tap on an open district
/// opens its location map.
/// </summary>
public class CityScene : MonoBehaviour
{
    public const string SceneName = SceneNames.City;
    /// <summary>Speed of the paging slide, in world units per second.</summary>
    public const float PageSpeed = 20f;

    /// <summary>Builds the picture of a city (1-based) with one object per district, named by its id.</summary>
    public Func<int, CityData, GameObject>? cities;
    public Sprite? UnavaliableLocationIcon;
    public Sprite? CurrentLocationIcon;
    /// <summary>Builds the number mark of a passed district.</summary>
    public Func<Transform, GameObject>? LocationNumber;
    public HorizontalLayout? cityContainer;
    public GameObject? NextCityButton, PrevCityButton;
    public Text? CityName, CityDescription;

    public GameObject? currentCity;
    public readonly List<GameObject> cityList = new();
    public readonly List<Vector3> cityPositions = new();
    public readonly List<bool> cityInit = new();
    private readonly MapTapPicker picker = new();
    private readonly List<List<MapHitArea>> areas = new();
    private MapData? mapData;

    private MapData Map => mapData ??= GameResources.Instance.GetMapData();

    protected override void Start()
    {
        I18n.TranslateSceneItems(gameObject);
        var user = GameResources.Instance.GetUserData();
        if (!ParametersController.Instance.GetBool(ParametersController.NOT_CHANGE_CITY, false)) App.InitLocationParams(user);
        ParametersController.Instance.SetParameter(ParametersController.NOT_CHANGE_CITY, false);
        for (var i = 0; i < Map.CityData.Length; i++)
        {
            if (cities?.Invoke(i + 1, Map.CityData[i]) is not { } picture) continue;
            cityList.Add(picture);
            cityInit.Add(false);
        }
        cityContainer?.Init(cityList, false);
        foreach (var c in cityList) cityPositions.Add(c.transform.position);
        foreach (var c in cityList) areas.Add(c.GetComponentsInChildren<MapHitArea>(true).ToList());
        ShowCity(App.CurrentCity, false);
    }

    protected override void Update()
    {
        // Only the districts of the city shown: during a slide the other city's cannot be picked.
        if (Camera2D.main is { } camera && App.CurrentCity >= 1 && App.CurrentCity <= areas.Count)
            picker.Update(areas[App.CurrentCity - 1], camera, OnSelectLocation);
    }

    /// <summary>Shows a city (limited to the first and last), sliding the row there when animated.</summary>
    public void ShowCity(int number, bool animate)
    {
        if (cityList.Count == 0) return;
        number = Math.Clamp(number, 1, cityList.Count);
        App.CurrentCity = number;
        currentCity = cityList[number - 1];
        UpdateLocationAvailability();
        if (cityContainer == null) return;
        var t = cityContainer.transform;
        var target = new Vector3(-cityPositions[number - 1].X, t.position.Y, t.position.Z);
        var anim = cityContainer.GetComponent<AnimatedObject>();
        if (animate && anim != null)
        {
            anim.ClearAnimations();
            anim.AddMove(null, target, PageSpeed).Build().Run();
        }
        else t.position = target;
    }

    /// <summary>The previous-city button from city 2 on; the next-city button up to the city of the player's level.</summary>
    public void ShowCityArrow(UserData uData)
    {
        PrevCityButton?.SetActive(App.CurrentCity > 1);
        NextCityButton?.SetActive(App.CurrentCity < Map.GetMaxAvailableCity(uData.Level));
    }

    /// <summary>The arrows, the city's name and description, and (once per city) its district marks.</summary>
    public void UpdateLocationAvailability()
    {
        var user = GameResources.Instance.GetUserData();
        ShowCityArrow(user);
        var city = Map.CityData[App.CurrentCity - 1];
        if (CityName != null) CityName.text = I18n.Text(city.Name ?? "");
        if (CityDescription != null) CityDescription.text = I18n.Text(city.Description ?? "");
        if (cityInit[App.CurrentCity - 1]) return;
        var (userCity, userLocation) = UserPlace(user);
        foreach (var location in city.LocationData)
        {
            var go = currentCity!.transform.Find("map/" + location.Id);
            if (go == null) continue;
            if (App.CurrentCity == userCity && location.AccessOrder == userLocation)
                SetLocationAvailabilityIcon(CurrentLocationIcon, go, null, location, true);
            else if (IsLocked(userCity, userLocation, App.CurrentCity, location.AccessOrder))
                SetLocationAvailabilityIcon(UnavaliableLocationIcon, go, null, location, false);
            else
                SetLocationAvailabilityIcon(null, go, LocationNumber?.Invoke(go), location, false);
        }
        cityInit[App.CurrentCity - 1] = true;
    }

    private (int city, int location) UserPlace(UserData user)
    {
        var p = Map.GetLocation(user.Level);
        return ((int)p.X, (int)p.Y);
    }

    private static bool IsLocked(int userCity, int userLocation, int city, int location) =>
        city > userCity || (city == userCity && location > userLocation);

    /// <summary>Marks a district: its point's sprite, a pulse for the current one, a number for a passed one.</summary>
    public void SetLocationAvailabilityIcon(Sprite? icon, Transform location, GameObject? number, LocationData lData, bool isPuls)
    {
        var point = location.Find("Point");
        if (point != null)
        {
            point.localScale = new Vector3(0.7f * CityLayout.PointScale, 0.7f * CityLayout.PointScale, 1f);
            if (point.GetComponent<SpriteRenderer>() is { } r) r.sprite = icon;
            if (isPuls)
            {
                var puls = point.GetComponent<Puls>() ?? point.gameObject.AddComponent<Puls>();
                puls.MaxScale = 0.8f * CityLayout.PointScale;
                puls.MinScale = 0.6f * CityLayout.PointScale;
                puls.IncreaseTime = puls.DecreaseTime = 0.3f;
                puls.RunAnimation();
            }
        }
        if (number == null) return;
        if (point != null) number.transform.position = point.position;
        if (number.GetComponentInChildren<TextMesh>() is { } text)
            text.text = Map.GetAbsolutLocation(App.CurrentCity, lData.AccessOrder).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A tapped district: an open one with levels opens its location map, an open one without the toast.</summary>
    public void OnSelectLocation(GameObject hit)
    {
        var location = hit.transform.parent ?? hit.transform;
        var city = Map.CityData[App.CurrentCity - 1];
        var data = city.GetLocationById(location.name);
        Preconditions.Check(data != null, "Can not get location data for id " + location.name);
        var (userCity, userLocation) = UserPlace(GameResources.Instance.GetUserData());
        if (IsLocked(userCity, userLocation, App.CurrentCity, data!.AccessOrder)) return;
        if (data.LevelsCountActual == 0)
        {
            DisplayMessageController.ShowUnavaliableLocationMessage();
            return;
        }
        var controller = SceneController.Instance;
        if (controller == null || controller.IsLoading) return;
        App.CurrentLocation = data.AccessOrder;
        controller.LoadSceneAsync(SceneNames.Location);
    }

    public void OnNextCity() => ShowCity(App.CurrentCity + 1, true);

    public void OnPrevCity() => ShowCity(App.CurrentCity - 1, true);

    /// <summary>0 for the player's district, −1 for one after it, 1 for one before it.</summary>
    public static int DetectLocationAvailability(int userCity, int userLocation, int currentCity, int currentLocation)
    {
        if (userCity == currentCity && userLocation == currentLocation) return 0;
        return IsLocked(userCity, userLocation, currentCity, currentLocation) ? -1 : 1;
    }

    public static void Register(SceneSystem scenes) => scenes.Register(SceneName, CityLayout.Build);
}
