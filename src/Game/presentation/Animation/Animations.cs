using System.Globalization;
using System.Numerics;
using Common.Animation;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The two ready-made animations the whole game shares: the award flight (an icon pops out of its source and
/// flies to its place in the asset bar or to a fighter) and the bubble (a label that rises and fades out).
/// </summary>
public static class Animations
{
    /// <summary>The planned length of the award flight: a 0.3 s pop and a 1 s flight.</summary>
    public const float AwardFlightTime = 1.3f;

    private static readonly Vector3 PopSize = new(1.4f, 1.4f, 1f);
    private static readonly Vector3 DefaultEndSize = new(0.82f, 0.82f, 1f);

    /// <summary>
    /// Appends the award flight to the target's queue without starting it: the caller adds its own options and
    /// stop callback (or puts the target in an <see cref="AnimationGroup"/>) and runs it. The "Image" child shows
    /// the icon and the "Text" child the value when they are given. Returns 1.3, the flight's planned length.
    /// </summary>
    public static float CreateAwardAnimation(GameObject target, Vector3 start, Vector3 end, Sprite? icon = null, int? val = null, Vector3? endSize = null)
    {
        var ao = Preconditions.NotNull(target.GetComponent<AnimatedObject>(), "There is no 'AnimatedObject' attached to the {0}", target.name);
        target.transform.localScale = Vector3.One;
        if (icon != null) ShowSprite(target.transform, icon);
        if (val.HasValue) ShowText(target.transform, val.Value.ToString(CultureInfo.InvariantCulture));

        var way = end - start;
        var length = way.Length();
        // A flight that starts where it ends has no direction: it pops in place.
        var pop = length > 0f ? start + way / length * (length * 0.1f) : start;

        // The pop grows from the scale just set, even when earlier steps in the queue change the scale: a flight
        // always starts at its normal size. The flight on grows or shrinks from wherever the pop left it.
        ao.AddMoveByTime(start, pop, 0.3f).AddResize(target.transform.localScale, PopSize, 0.3f).Build()
          .AddMoveByTime(null, end, 1f, ABase.BezierPoints.EaseInOut).AddResize(null, endSize ?? DefaultEndSize, 1f).Build();
        return AwardFlightTime;
    }

    /// <summary>
    /// A window's award caption rises: by <paramref name="firstRise"/> in the award move time, then on to
    /// <paramref name="rise"/> above <paramref name="start"/> while its text fades out, in the same time again.
    /// </summary>
    public static void RiseAndFadeText(AnimatedObject ao, Vector3 start, float firstRise, float rise)
    {
        var t = App.GetMoveTime(UIMoveType.AWARD_EXPERIENCE);
        ao.AddMoveByTime(start, start + new Vector3(0f, firstRise, 0f), t).Build()
          .AddMoveByTime(null, start + new Vector3(0f, rise, 0f), t).AddFadeUIText(null, 0f, t).Build().Run();
    }

    /// <summary>
    /// A label with an icon that rises from <paramref name="start"/> towards five sixths of the screen height and
    /// fades out on the way; it starts at once and goes back to the object pool when it is over.
    /// </summary>
    public static void CreateBubbleAnimation(GameObject go, Canvas canvas, Sprite? sprite, string str, Vector3 start, Vector3 scale)
    {
        var bubble = Take(go, canvas.transform.position);
        bubble.transform.SetParent(canvas.transform);
        bubble.transform.localScale = scale;
        var group = bubble.GetComponent<CanvasGroup>();
        if (group != null) group.alpha = 1f;
        ShowSprite(bubble.transform, sprite);
        ShowText(bubble.transform, str);
        // A copy taken in this frame first animates in the next one: until then it stands where its rise begins,
        // not for a frame at the canvas's centre.
        bubble.transform.position = start;

        float h = Screen.height;
        var rise = h / 3f + h * 0.5f - start.Y;
        var ao = Preconditions.NotNull(bubble.GetComponent<AnimatedObject>(), "There is no 'AnimatedObject' attached to the {0}", bubble.name);
        var t1 = App.GetMoveTime(UIMoveType.AWARD_EXPERIENCE);
        ao.AddMoveByTime(start, start + new Vector3(0f, rise * 2f / 3f, 0f), t1).Build();
        var t2 = App.GetMoveTime(UIMoveType.AWARD_EXPERIENCE);
        ao.AddMoveByTime(null, start + new Vector3(0f, rise, 0f), t2).AddFadeUI(null, 0f, t2).Build().Run();
        Give(bubble, t1 + t2 + 0.3f);
    }

    // The pool of the scene when there is one; a scene without a pool still shows its bubbles.
    private static GameObject Take(GameObject template, Vector3 position)
    {
        var pool = GOPool.Instance;
        if (pool.IsAlive()) return pool!.Get(template, position);
        var copy = EngineObject.Instantiate(template, position);
        copy.name = template.name;
        copy.SetActive(true);
        return copy;
    }

    private static void Give(GameObject copy, float delay)
    {
        var pool = GOPool.Instance;
        if (pool.IsAlive()) pool!.Release(copy, delay);
        else EngineObject.Destroy(copy, delay);
    }

    /// <summary>Shows the sprite on the child "Image": an interface image, or a sprite renderer on world objects.</summary>
    private static void ShowSprite(Transform parent, Sprite? sprite)
    {
        var go = Child(parent, "Image");
        if (go.GetComponent<Image>() is { } image) image.sprite = sprite;
        else Preconditions.NotNull(go.GetComponent<SpriteRenderer>(), "There is no 'Image' attached to the {0}", go.name).sprite = sprite;
    }

    /// <summary>Shows the text on the child "Text": an interface text, or a world text.</summary>
    private static void ShowText(Transform parent, string text)
    {
        var go = Child(parent, "Text");
        if (go.GetComponent<Text>() is { } label) label.text = text;
        else Preconditions.NotNull(go.GetComponent<TextMesh>(), "There is no 'Text' attached to the {0}", go.name).text = text;
    }

    private static GameObject Child(Transform parent, string name) =>
        Preconditions.NotNull(parent.Find(name), "There is no child '" + name + "' in the {0}", parent.name).gameObject;
}
