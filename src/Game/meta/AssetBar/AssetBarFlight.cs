using System.Numerics;
using Common.Animation;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The award flight of the bonus windows: a copy of an icon flies from where the award was won to its asset's
/// place in the asset bar (or the experience place); when it lands the copy goes, the bar shows the new amounts
/// and the caller goes on. The windows credit first, with the bar's updates paused, then fly.
/// </summary>
public static class AssetBarFlight
{
    /// <summary>A flying icon: an image and an amount under it, with its animation player.</summary>
    public static GameObject CreateItem(Transform window, Vector3 position)
    {
        var rt = Ui.CreateRect(window, "AwardItem", new Vector2(72, 72));
        rt.position = position;
        var image = Ui.CreateImage(rt, "Image", null, new Vector2(72, 72));
        image.raycastTarget = false;
        var text = Ui.CreateText(rt, "Text", "", 28, Color.white, new Vector2(140, 40), new Vector2(0, -46));
        text.fontStyle = FontStyle.Bold;
        text.raycastTarget = false;
        text.gameObject.tag = I18n.NotTranslateTag;
        SceneKit.Outline(text);
        rt.gameObject.AddComponent<AnimatedObject>();
        return rt.gameObject;
    }

    /// <summary>Where an award lands on the bar: its asset's icon, or the experience icon for experience (null).</summary>
    public static Vector3 Target(UserAssetsPanel? bar, UserAssetType? type)
    {
        if (bar == null) return Vector3.Zero;
        var go = type is { } t ? bar.GetUserAssetsIcon(t) : bar.GetExperienceIcon();
        return go?.transform.position ?? Vector3.Zero;
    }

    /// <summary>The icon of an asset, or of experience (null).</summary>
    public static Sprite? Icon(UserAssetType? type)
    {
        var r = GameObjectResources.Default;
        return type is { } t ? r.GetUserAssetIcone(t) : r.GetUserExperienceIcone();
    }

    /// <summary>
    /// Flies an award from <paramref name="from"/> to the bar and calls <paramref name="landed"/> when it is
    /// there (after the copy is gone and the bar refreshed).
    /// </summary>
    public static GameObject Fly(Transform window, UserAssetsPanel? bar, UserAssetType? type, Vector3 from, int amount, Action? landed = null,
        Vector3? endSize = null)
    {
        var item = CreateItem(window, from);
        Animations.CreateAwardAnimation(item, from, Target(bar, type), Icon(type), amount, endSize);
        var cut = item.AddComponent<CutShort>();
        cut.Bar = bar;
        var ao = item.GetComponent<AnimatedObject>()!;
        ao.OnStop(() =>
        {
            cut.Bar = null;
            EngineObject.Destroy(item);
            Refresh(bar);
            landed?.Invoke();
        });
        ao.Run();
        return item;
    }

    private static void Refresh(UserAssetsPanel? bar)
    {
        if (!bar.IsAlive()) return;
        bar!.UpdateUserAssets();
        bar.UpdateExperience();
    }

    /// <summary>
    /// On a flying icon: when it goes before it lands (its window closed under it), the bar it was flying to still
    /// shows the amounts already credited. That matters where the bar outlives the window: the daily bonus flies
    /// into the map's bar, which saw the credit with its updates paused.
    /// </summary>
    private sealed class CutShort : MonoBehaviour
    {
        public UserAssetsPanel? Bar;

        protected override void OnDestroy() => Refresh(Bar);
    }

    /// <summary>Runs a change of the progress with the bar's own updates paused, so the bar moves when the icon lands.</summary>
    public static T Paused<T>(UserAssetsPanel? bar, Func<T> change)
    {
        if (bar != null) bar.disableUpdate = true;
        try { return change(); }
        finally { if (bar != null) bar.disableUpdate = false; }
    }
}
