using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>Runs the desktop ad networks' timed steps: one hidden object per run, kept across scene loads.</summary>
public class SponsoredClipDriver : MonoBehaviour
{
    private static readonly RunInstance<SponsoredClipDriver> current = new();

    protected override void Awake() => current.Set(this);

    protected override void OnDestroy() => current.Clear(this);

    public static SponsoredClipDriver Get()
    {
        if (current.Get() is { } alive) return alive;
        var go = new GameObject("SponsoredClipDriver");
        DontDestroyOnLoad(go);
        var driver = go.AddComponent<SponsoredClipDriver>();
        current.Set(driver);
        return driver;
    }
}
