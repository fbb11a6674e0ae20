using System.Globalization;
using System.Numerics;
using System.Text;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Scenes;

/// <summary>
/// A crawler over the interface: from a start (a new player or the sample player, in one language, on the map, in
/// a fight or in its rescue window) it finds every control a player can press on the topmost layer (a dialog, else
/// the top window, else the scene with its map buttons), presses each one once, and the back key too, each from a
/// fresh game replayed along the presses that led to the state, and records where each press leads. A state is the
/// scene with its stack of windows and the dialog shown. What it finds is returned for the test to judge.
/// </summary>
internal sealed class InterfaceCrawler
{
    /// <summary>One press: a tap on an interface control, a tap on a map object, or the back key.</summary>
    public sealed record Press(string Kind, string Path, int Index)
    {
        public const string Tap = "tap", Map = "map", Back = "back";
        public static readonly Press BackKey = new(Back, "Escape", 0);
        public override string ToString() => Kind == Back ? "[back]" : Index == 0 ? Path : $"{Path}#{Index}";
    }

    /// <summary>Where a press led: the state, whether the press changed anything, and what went wrong.</summary>
    /// <param name="Field">The press went to a text field (it takes the keyboard, which shows nowhere else).</param>
    public sealed record Edge(string From, Press Press, string To, bool Changed, List<string> Faults, string Saved, bool Field = false);

    /// <summary>A known state, with the presses that first led to it and its controls.</summary>
    public sealed class State
    {
        /// <summary>The state's name: its screen, numbered when the screen was met with other controls.</summary>
        public required string Name;
        /// <summary>The scene, its windows and its dialog.</summary>
        public string Screen = "";
        public required List<Press> Path;
        public required List<Press> Controls;
        /// <summary>The screen as it is when no press is made, as long after as a press would be looked at: at once
        /// and once the game is quiet again (a press that only hurries on what would come anyway, such as a text
        /// shown whole, shows only at once).</summary>
        public (Dictionary<string, string> Soon, Dictionary<string, string> Late) Idle = (new(), new());
        public readonly List<Edge> Edges = new();
    }

    private readonly Func<GameWorld> start;
    private readonly int maxDepth;
    private readonly int maxStates;
    public readonly Dictionary<string, State> States = new(StringComparer.Ordinal);
    private readonly Dictionary<string, State> byControls = new(StringComparer.Ordinal);
    private const int MaxVariants = 3;
    public int Runs;

    /// <param name="start">Makes a fresh game in the start state.</param>
    public InterfaceCrawler(Func<GameWorld> start, int maxDepth, int maxStates)
    {
        this.start = start;
        this.maxDepth = maxDepth;
        this.maxStates = maxStates;
    }

    public State Root => States.Values.First(s => s.Path.Count == 0);

    public void Crawl()
    {
        var queue = new Queue<State>();
        using (var w = start())
        {
            Runs++;
            var root = new State { Name = StateName(w), Path = new(), Controls = Controls(w) };
            root.Screen = root.Name;
            States[root.Name] = root;
            byControls[root.Name + "\n" + string.Join(",", root.Controls)] = root;
            queue.Enqueue(root);
        }
        while (queue.Count > 0)
        {
            var state = queue.Dequeue();
            state.Idle = Idle(state);
            foreach (var press in state.Controls)
            {
                var edge = Explore(state, press, out var reached);
                if (reached != null)
                {
                    // The same screen with other controls (a tab switched, a prize taken) is a state of its own,
                    // a few of each screen at most.
                    var key = reached.Name + "\n" + string.Join(",", reached.Controls);
                    if (byControls.TryGetValue(key, out var known)) edge = edge with { To = known.Name };
                    else
                    {
                        var variants = States.Values.Count(x => x.Screen == reached.Name);
                        reached.Screen = reached.Name;
                        if (variants > 0) reached.Name += " #" + (variants + 1);
                        edge = edge with { To = reached.Name };
                        if (variants < MaxVariants && States.Count < maxStates)
                        {
                            States[reached.Name] = reached;
                            byControls[key] = reached;
                            if (reached.Path.Count < maxDepth) queue.Enqueue(reached);
                        }
                    }
                }
                state.Edges.Add(edge);
            }
        }
    }

    // A fresh game replayed to the state, left alone for as long as a press takes: what changes by itself.
    private (Dictionary<string, string>, Dictionary<string, string>) Idle(State state)
    {
        using var w = start();
        Runs++;
        if (!Replay(w, state.Path)) return (new(), new());
        w.Host.StepFrames(2 + SoonFrames);             // as long as a click takes, and as a press is first looked at
        var soon = Screen(w);
        Settle(w);
        return (soon, Screen(w));
    }

    private const int SoonFrames = 2;

    private static bool Replay(GameWorld w, List<Press> path)
    {
        foreach (var p in path)
        {
            if (!Do(w, p)) return false;
            Settle(w);
        }
        return true;
    }

    // A fresh game replayed to the state, the press, and what it led to.
    private Edge Explore(State from, Press press, out State? reached)
    {
        reached = null;
        using var w = start();
        Runs++;
        var faults = new List<string>();
        if (!Replay(w, from.Path)) { faults.Add($"replay lost its way to {from.Name}"); return new Edge(from.Name, press, "?", false, faults, ""); }
        if (StateName(w) != from.Screen)
        {
            faults.Add($"replay reached {StateName(w)}, not {from.Name}");
            return new Edge(from.Name, press, "?", false, faults, "");
        }
        var sounds = w.Audio.Played.Count;
        var field = Targets(w).FirstOrDefault(t => t.press == press).go?.GetComponent<InputField>() != null;
        var savedBefore = Saved(w);
        var opened = w.Opened.Count;
        var exceptions = w.Host.World.ExceptionCount;
        lock (w.Errors) w.Errors.Clear();
        if (!Do(w, press)) { faults.Add($"control {press} not found again"); return new Edge(from.Name, press, "?", false, faults, ""); }
        w.Host.StepFrames(press.Kind == Press.Back ? 1 + SoonFrames : SoonFrames);
        var soon = Differences(from.Idle.Soon, Screen(w)).Count > 0;
        Settle(w);
        if (w.Host.World.ExceptionCount != exceptions) faults.Add($"{w.Host.World.ExceptionCount - exceptions} exception(s)");
        lock (w.Errors) faults.AddRange(w.Errors.Select(e => "error: " + e));
        foreach (var t in Enum.GetValues<UserAssetType>())
            if (w.Store.GetUserData().GetAsset(t).Value < 0) faults.Add($"{t} is {w.Store.GetUserData().GetAsset(t).Value}");
        // What a player could not reach or read where the press led (the gallery looks at each screen alone; here
        // they come stacked and after presses).
        faults.AddRange(ScreenLayout.Unreachable(w.Host.World).Concat(TextOverflow.Find()).Concat(TextOverflow.OutsideWindows()));
        var saved = Saved(w);
        var to = StateName(w);
        // A sound is an answer too (a refusal's, say).
        var changed = to != from.Screen || w.Opened.Count != opened || saved != savedBefore || w.Audio.Played.Count != sounds ||
            soon || Differences(from.Idle.Late, Screen(w)).Count > 0;
        reached = new State { Name = to, Path = from.Path.Append(press).ToList(), Controls = Controls(w) };
        return new Edge(from.Name, press, to, changed, faults, saved == savedBefore ? "" : "saved " + Diff(savedBefore, saved), field);
    }

    /// <summary>Runs until the game is quiet: loads and fades done, the pointer taken again, a moment for answers.</summary>
    public static void Settle(GameWorld w)
    {
        w.Host.StepFrames(40);
        // The location map opens its delayed windows (the wheel, the hideout) a few seconds after it is free: wait
        // for them, so that a state does not depend on how long the way to it took.
        if (w.ActiveScene == SceneNames.Location && EngineObject.FindObjectOfType<AdditiveScenesController>() is { enableAdditiveScene: true } &&
            AdditiveScenesController.DueAdditionScene(w.Store.GetUserData()) != null)
            w.Host.StepSeconds(AdditiveScenesController.RetryDelay + 0.2f);
        w.Host.RunUntil(() => !w.Scenes.IsLoading && !w.Scenes.IsFading && !w.Host.World.PointerGate.IsSettling, 900);
        w.Host.StepFrames(30);
        // Screens that show their buttons after a count or a flight (the result screens): until the controls stay.
        var controls = string.Join(",", Controls(w));
        for (var i = 0; i < 12; i++)
        {
            w.Host.StepFrames(30);
            var now = string.Join(",", Controls(w));
            if (now == controls && !w.Scenes.IsLoading && Targets(w).Count > 0) break;
            controls = now;
        }
    }

    /// <summary>Carries out a press; false when its control is no longer there.</summary>
    public static bool Do(GameWorld w, Press press)
    {
        if (press.Kind == Press.Back)
        {
            w.Host.Input.TapKey(KeyCode.Escape);
            w.Host.Step();
            return true;
        }
        var found = Targets(w).Where(t => t.press == press).Select(t => ((Vector2, GameObject)?)(t.at, t.go)).FirstOrDefault();
        if (found is not { } f) return false;
        w.Host.RunUntil(() => !PointerSettle.Holds(f.Item2) && !w.Host.World.PointerGate.IsSettling, 120);
        w.Host.Click(f.Item1);
        return true;
    }

    /// <summary>The scene, its windows from the bottom up, and the dialog shown.</summary>
    public static string StateName(GameWorld w)
    {
        var name = new StringBuilder(w.ActiveScene);
        foreach (var window in w.Scenes.OpenWindows) name.Append(" > ").Append(window);
        if (ShownPanel() is { } panel) name.Append(" ! ").Append(panel.name);
        return name.ToString();
    }

    private static ModalPanel? ShownPanel() =>
        Enum.GetValues<ModalPanelName>().Select(ModalPanels.GetPanel).FirstOrDefault(p => p?.IsShow() == true);

    /// <summary>The presses the top layer offers now, the back key last.</summary>
    public static List<Press> Controls(GameWorld w) => Targets(w).Select(t => t.press).Append(Press.BackKey).ToList();

    // Every control of the top layer that a tap at its centre reaches, in a fixed order, with where to tap.
    private static List<(Press press, Vector2 at, GameObject go)> Targets(GameWorld w)
    {
        var list = new List<(Press, Vector2, GameObject)>();
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        Press Name(string kind, GameObject go)
        {
            var path = go.Path;
            seen.TryGetValue(kind + path, out var n);
            seen[kind + path] = n + 1;
            return new Press(kind, path, n);
        }
        var panel = ShownPanel();
        var windows = w.Scenes.OpenWindows;
        var top = windows.Count > 0 ? windows[^1] : null;
        var events = EventSystem.current;
        var screen = new Rect(0, 0, w.Host.World.ScreenWidth, w.Host.World.ScreenHeight);
        foreach (var b in EngineObject.FindObjectsOfType<Selectable>(false))
        {
            if (!b.gameObject.activeInHierarchy || !b.enabled || !b.IsInteractable() || b.transform is not RectTransform rt) continue;
            var onTop = panel != null ? b.transform.IsChildOf(panel.transform)
                : top != null ? b.gameObject.scene.name == top
                : b.gameObject.scene.name == w.ActiveScene || b.gameObject.scene == w.Host.World.Scenes.Persistent;
            if (!onTop) continue;
            if (Faded(b.transform)) continue;
            var c = rt.GetWorldRect().center;
            if (!screen.Contains(c)) continue;
            var hit = events.RaycastTop(c);
            if (hit == null || (hit != b.gameObject && !hit.transform.IsChildOf(b.transform))) continue;
            list.Add((Name(Press.Tap, b.gameObject), c, b.gameObject));
        }
        if (panel == null && top == null && Camera2D.main is { } camera)
            foreach (var a in EngineObject.FindObjectsOfType<MapHitArea>().Where(a => a.gameObject.activeInHierarchy))
            {
                var p = camera.WorldToScreenPoint(a.transform.position);
                var at = new Vector2(p.X, p.Y);
                if (!screen.Contains(at) || events.RaycastTop(at) != null) continue;
                list.Add((Name(Press.Map, a.gameObject), at, a.gameObject));
            }
        return list;
    }

    // Drawn see-through (a hideout box gone after its opening): not there for a player.
    private static bool Faded(Transform t)
    {
        for (Transform? p = t; p != null; p = p.parent)
            if (p.GetComponent<CanvasGroup>() is { } g && g.alpha < 0.05f) return true;
        return false;
    }

    /// <summary>What the screen shows, roughly: the shown objects with their texts and whether they take a press.</summary>
    public static Dictionary<string, string> Screen(GameWorld w)
    {
        var screen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var go in EngineObject.FindObjectsOfType<Transform>(false).Select(t => t.gameObject).Where(g => g.activeInHierarchy))
        {
            var s = new StringBuilder();
            if (go.GetComponent<Text>() is { } t) s.Append('=').Append(t.text);
            if (go.GetComponent<Selectable>() is { } b) s.Append(b.IsInteractable() ? "+" : "-");
            if (go.GetComponent<Image>() is { } i) s.Append('/').Append(i.sprite?.name).Append(i.color.a > 0.01f ? "" : "~");
            screen[go.Path] = screen.TryGetValue(go.Path, out var before) ? before + "|" + s : s.ToString();
        }
        return screen;
    }

    /// <summary>The paths whose look differs between two pictures of the screen.</summary>
    public static HashSet<string> Differences(Dictionary<string, string> a, Dictionary<string, string> b)
    {
        var d = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (k, v) in a) if (!b.TryGetValue(k, out var o) || o != v) d.Add(k);
        foreach (var k in b.Keys) if (!a.ContainsKey(k)) d.Add(k);
        return d;
    }

    /// <summary>The progress and settings held, as the store would write them.</summary>
    public static string Saved(GameWorld w)
    {
        // The record's version counts saves, not changes.
        var user = System.Text.RegularExpressions.Regex.Replace(GameJson.ToJson(w.Store.GetUserData()), "^\\{\"Version\":\\d+,", "{");
        return user + "\n" + GameJson.ToJson(w.Store.GetLocalData());
    }

    // Where two saved texts first part, with a little around it.
    private static string Diff(string a, string b)
    {
        var i = 0;
        while (i < a.Length && i < b.Length && a[i] == b[i]) i++;
        var from = Math.Max(0, i - 30);
        return "…" + a.Substring(from, Math.Min(60, a.Length - from)) + " => " + b.Substring(from, Math.Min(60, b.Length - from));
    }

    /// <summary>The states from which the graph leads to one the goal accepts.</summary>
    public HashSet<string> Reaching(Func<string, bool> goal)
    {
        var reach = new HashSet<string>(States.Keys.Where(goal), StringComparer.Ordinal);
        bool grew;
        do
        {
            grew = false;
            foreach (var s in States.Values)
                if (!reach.Contains(s.Name) && s.Edges.Any(e => reach.Contains(e.To))) grew = reach.Add(s.Name) || grew;
        } while (grew);
        return reach;
    }

    public string Report()
    {
        var s = new StringBuilder();
        s.Append(CultureInfo.InvariantCulture, $"{States.Count} states, {States.Values.Sum(x => x.Edges.Count)} presses, {Runs} runs\n");
        foreach (var state in States.Values)
        {
            s.Append(CultureInfo.InvariantCulture, $"{state.Name}   (via {string.Join(" / ", state.Path)})\n");
            foreach (var e in state.Edges)
                s.Append(CultureInfo.InvariantCulture, $"    {e.Press} -> {(e.To == state.Name ? "=" : e.To)}{(e.Changed ? "" : "  (nothing)")} {e.Saved} {string.Join("; ", e.Faults)}\n");
        }
        return s.ToString();
    }
}
