using System.Globalization;
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The level's targets on the fight scene ("Target Panel"): one row per target with the count still to collect,
/// ticked when met. The level is won when every target is met. In PvP the panel is hidden and only the
/// opponent's defeat counts. The counts live here; each row's "Text" shows them.
/// </summary>
public class TargetController : MonoBehaviour
{
    public const string ObjectName = "Target Panel";

    /// <summary>A row with children "Image" and "Text" (scene content).</summary>
    public GameObject? TargetGO;
    /// <summary>The tick put on a met row (scene content).</summary>
    public GameObject? successImage;
    /// <summary>The sprite catalogue (icons of the non-colour targets); the shared one unless the scene sets another.</summary>
    public GameObjectResources? GameObjectResources;

    /// <summary>Whether each target is met, in target order.</summary>
    public bool[] success = Array.Empty<bool>();
    /// <summary>How many are still to collect for each target.</summary>
    public int[] remaining = Array.Empty<int>();
    public bool levelLoaded;
    /// <summary>The enemy has been killed.</summary>
    public bool killEname;

    private TargetData[] targets = Array.Empty<TargetData>();
    private readonly List<GameObject?> rows = new();

    /// <summary>
    /// Builds the rows for the level's targets. colorItems are the fight's five colour item templates: a colour
    /// target's row shows a copy of its colour's picture.
    /// </summary>
    public void LoadCurrentLevel(LevelData level, GameObject?[]? colorItems = null)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (App.IsPvpMode)
        {
            var parent = transform.parent;
            (parent != null ? parent.gameObject : gameObject).SetActive(false);
            return;
        }
        targets = level.TargetData ?? Array.Empty<TargetData>();
        success = new bool[targets.Length];
        remaining = new int[targets.Length];
        rows.Clear();
        for (var i = 0; i < targets.Length; i++)
        {
            var t = targets[i];
            remaining[i] = t.Count;
            success[i] = t.Count <= 0; // met from the start, without a tick
            rows.Add(TargetGO != null ? MakeRow(t, colorItems) : null);
        }
        levelLoaded = true;
    }

    private GameObject MakeRow(TargetData t, GameObject?[]? colorItems)
    {
        var row = Instantiate(TargetGO!, transform);
        row.name = "Target" + t.Type;
        row.transform.localScale = Vector3.One;
        row.SetActive(true);
        var image = row.transform.Find("Image")?.GetComponent<Image>();
        if (image != null)
        {
            var colour = GetColorIndex(t.Type);
            image.sprite = colour >= 0 && colorItems != null && colour < colorItems.Length && colorItems[colour] != null
                ? colorItems[colour]!.GetComponent<SpriteRenderer>()?.sprite
                : (GameObjectResources ?? GameObjectResources.Default).GetTargetIcon(t.Type);
        }
        ShowCount(row, t.Count);
        return row;
    }

    /// <summary>Whether a collected item counts for a target of that type: a colour item or a box for its group
    /// (bombs and envelopes of a colour included), any other item only for its exact type.</summary>
    public static bool EqualsByType(TileItem tileItem, TargetType tType) => QuestController.CountsForTarget(tileItem.type, tType);

    /// <summary>One collected item: only the first target it matches counts it, and only until that one is met.</summary>
    public void OnCollectTileItem(TileItem tileItem, LevelData levelData)
    {
        if (tileItem == null) throw new ArgumentNullException(nameof(tileItem), "Collected tile item can not be null");
        if (!levelLoaded) return;
        var index = Array.FindIndex(targets, t => EqualsByType(tileItem, t.Type));
        if (index < 0) return;
        if (success[index] || remaining[index] <= 0) return;
        remaining[index]--;
        if (remaining[index] == 0) SetSuccess(rows[index], index);
        else ShowCount(rows[index], remaining[index]);
    }

    /// <summary>Ticks a row: the tick takes the place of the count.</summary>
    public void SetSuccess(GameObject? targetGO, int index)
    {
        if (targetGO.IsAlive())
        {
            var text = targetGO!.transform.Find("Text");
            if (successImage != null)
            {
                var tick = Instantiate(successImage, targetGO.transform);
                tick.name = "Success";
                tick.transform.localScale = Vector3.One;
                if (text != null) tick.transform.localPosition = text.localPosition;
                tick.SetActive(true);
            }
            if (text != null) Destroy(text.gameObject);
        }
        success[index] = true;
    }

    /// <summary>Whether the level's targets are complete (in PvP: whether the opponent is beaten). A level without
    /// targets is complete at once.</summary>
    public bool CheckSuccess() => App.IsPvpMode ? killEname : success.All(s => s);

    /// <summary>The enemy is dead: outside PvP every Enemy target is met.</summary>
    public void KillEnemy()
    {
        killEname = true;
        if (App.IsPvpMode || !levelLoaded) return;
        for (var i = 0; i < targets.Length; i++)
            if (targets[i].Type == TargetType.Enemy && !success[i]) SetSuccess(rows[i], i);
    }

    /// <summary>The colours that open targets still need, in target order (the hero skills aim at them).</summary>
    public List<TileItemTypeGroup> GetColorNecessaryGroup()
    {
        var groups = new List<TileItemTypeGroup>();
        for (var i = 0; i < targets.Length; i++)
        {
            var t = targets[i];
            if (t.Type != TargetType.Enemy && (int)t.Type < 500 && !success[i] && remaining[i] > 0)
                groups.Add((TileItemTypeGroup)(int)t.Type);
        }
        return groups;
    }

    /// <summary>The colour's index (0 to 4) for a colour target, else −1.</summary>
    public static int GetColorIndex(TargetType type) => (int)type <= 400 ? (int)type / 100 : -1;

    private static void ShowCount(GameObject? row, int count)
    {
        var text = row?.transform.Find("Text")?.GetComponent<Text>();
        if (text != null) text.text = count.ToString(CultureInfo.InvariantCulture);
    }
}
