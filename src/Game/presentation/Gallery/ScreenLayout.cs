using System.Globalization;
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// Finds what a player could not reach or read on the current screen, on the laid-out interface: a usable button
/// that reaches past the game area or whose centre a tap does not reach (another element of its own screen or
/// panel lies over it), two texts of one screen or panel drawn over each other, and a list whose last row stays
/// out of sight or covered when the list is scrolled to its end. What a window or panel covers of the screen
/// under it is not looked at; rows scrolled out of a list's view are not either.
/// </summary>
public static class ScreenLayout
{
    /// <summary>How far past the game area an element may reach before it counts, in screen pixels.</summary>
    private const float Slack = 1f;

    /// <summary>Each problem of the current frame, as "what: path ...".</summary>
    public static List<string> Unreachable(World world)
    {
        var found = new List<string>();
        var events = EventSystem.current;
        var screen = new Rect(0, 0, world.ScreenWidth, world.ScreenHeight);
        foreach (var b in EngineObject.FindObjectsOfType<Selectable>(false))
        {
            if (!b.gameObject.activeInHierarchy || !b.enabled || !b.IsInteractable() || b.transform is not RectTransform rt) continue;
            var r = rt.GetWorldRect();
            if (Clip(b.transform) is { } clip && !clip.Contains(r.center)) continue;
            var hit = events.RaycastTop(r.center);
            if (hit != null && hit != b.gameObject && !hit.transform.IsChildOf(b.transform))
            {
                if (Layer(hit.transform) == Layer(b.transform)) found.Add($"button covered: {b.gameObject.Path} under {hit.Path}");
                continue;
            }
            if (hit == null) found.Add($"button takes no tap: {b.gameObject.Path}");
            else if (!Within(r, screen)) found.Add(Describe("button off screen", b.gameObject.Path, r));
        }

        var texts = new List<(Text text, List<Rect> lines)>();
        foreach (var t in EngineObject.FindObjectsOfType<Text>(false))
        {
            if (!t.gameObject.activeInHierarchy || !t.enabled || string.IsNullOrWhiteSpace(t.text) || t.color.a < 0.05f) continue;
            var lines = Lines(t);
            if (lines.Count == 0) continue;
            // Covered by another screen or panel: not seen.
            var hit = events.RaycastTop(lines[0].center);
            if (hit != null && Layer(hit.transform) != Layer(t.transform)) continue;
            texts.Add((t, lines));
        }
        for (var i = 0; i < texts.Count; i++)
            for (var j = i + 1; j < texts.Count; j++)
            {
                var (a, la) = texts[i];
                var (b, lb) = texts[j];
                if (Layer(a.transform) != Layer(b.transform)) continue;
                if (la.Any(x => lb.Any(y => Overlap(x, y))))
                    found.Add($"texts drawn over each other: {a.gameObject.Path} \"{a.text}\" and {b.gameObject.Path} \"{b.text}\"");
            }

        foreach (var s in EngineObject.FindObjectsOfType<ScrollRect>(false))
        {
            if (!s.gameObject.activeInHierarchy || s.content == null || !s.vertical) continue;
            RectTransform? last = null;
            for (var i = 0; i < s.content.childCount; i++)
                if (s.content.GetChild(i) is RectTransform row && row.gameObject.activeSelf) last = row;
            if (last == null) continue;
            var before = s.verticalNormalizedPosition;
            s.verticalNormalizedPosition = 0;
            var view = s.viewRect.GetWorldRect();
            var r = last.GetWorldRect();
            var hit = events.RaycastTop(r.center);
            if (r.yMin < MathF.Max(view.yMin, screen.yMin) - Slack) found.Add(Describe("last row out of reach", last.gameObject.Path, r));
            else if (hit != null && !hit.transform.IsChildOf(s.transform) && Layer(hit.transform) == Layer(s.transform))
                found.Add($"last row covered: {last.gameObject.Path} under {hit.Path}");
            s.verticalNormalizedPosition = before;
        }
        return found;
    }

    private static string Describe(string what, string path, Rect r) =>
        string.Create(CultureInfo.InvariantCulture, $"{what}: {path} ({r.xMin:0},{r.yMin:0})-({r.xMax:0},{r.yMax:0})");

    private static bool Within(Rect r, Rect screen) =>
        r.xMin >= screen.xMin - Slack && r.yMin >= screen.yMin - Slack && r.xMax <= screen.xMax + Slack && r.yMax <= screen.yMax + Slack;

    // Two lines' letters meet: the lines overlap by more than a fifth of the lower one's height each way.
    private static bool Overlap(Rect a, Rect b)
    {
        var slack = MathF.Min(a.height, b.height) * 0.2f;
        return a.xMin + slack < b.xMax && b.xMin + slack < a.xMax && a.yMin + slack < b.yMax && b.yMin + slack < a.yMax;
    }

    /// <summary>A screen or window scene (its root), or one panel of the lasting interface.</summary>
    private static Transform Layer(Transform t)
    {
        var root = t.root;
        if (root.name != GameInterface.RootName) return root;
        while (t.parent != root) t = t.parent!;
        return t;
    }

    /// <summary>The screen area the element is clipped to by the lists around it, or null.</summary>
    private static Rect? Clip(Transform t)
    {
        Rect? clip = null;
        for (var p = t.parent; p != null; p = p.parent)
            if (p.GetComponent<RectMask2D>() is { enabled: true } && p is RectTransform rt)
                clip = clip is { } c ? Rect.Intersect(c, rt.GetWorldRect()) : rt.GetWorldRect();
        return clip;
    }

    /// <summary>The screen rectangles of a text's drawn lines, less the leading above and below the letters, cut to
    /// the list it lies in.</summary>
    private static List<Rect> Lines(Text t)
    {
        var lines = new List<Rect>();
        var r = t.rectTransform.rect;
        var clip = Clip(t.transform);
        foreach (var line in t.GetLayout().Lines)
        {
            if (line.Width < 1) continue;
            var pad = line.Height * 0.15f;
            // Line places are measured from the rectangle's upper-left corner, downwards.
            var a = t.transform.TransformPoint(new Vector3(r.xMin + line.X, r.yMax + line.Top - pad, 0));
            var b = t.transform.TransformPoint(new Vector3(r.xMin + line.X + line.Width, r.yMax + line.Top - line.Height + pad, 0));
            var box = Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
            if (clip is { } c) box = Rect.Intersect(box, c);
            if (box.width > 0 && box.height > 0) lines.Add(box);
        }
        return lines;
    }
}
