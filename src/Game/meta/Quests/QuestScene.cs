/*
 * Shows the running game quests in a window and pays out the finished ones. QuestList holds the
 * rules that need no window: which quests are listed, what an award is worth, and the one-time
 * credit. QuestScene brings the quests up to date in Start, then builds its rows from
 * QuestList.Rows. A press on a complete row credits the award first, then flies it to the asset
 * bar, fades the row and rebuilds the whole list. Progress is saved when the window is disabled,
 * and only if an award was taken.
 */
using System.Globalization;
using System.Numerics;
using Common.Animation;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>What the quest window lists and what taking a quest's award credits, apart from the window.</summary>
public static class QuestList
{
    /// <summary>
    /// BuildRow places rows by index at fixed steps, so a higher limit also needs a taller list or
    /// a smaller step.
    /// </summary>
    public const int MaxRows = 4;

    /// <summary>The active game quests whose award is not taken, complete ones first, at most four.</summary>
    public static List<(QuestProgressData Entry, QuestItem Quest)> Rows(UserData user)
    {
        // The order is the one GetActiveQuests returns; nothing is sorted here. An entry whose
        // quest id is not in the data is dropped before the limit applies, so it does not use up
        // one of the places.
        var data = GameResources.Instance.GetQuestData();
        return user.GetActiveQuests(QuestType.Game, false)
            .Select(e => (e, data.GetById(e.QuestId!)))
            .Where(p => p.Item2 != null)
            .Take(MaxRows)
            .Select(p => (p.e, p.Item2!))
            .ToList();
    }

    /// <summary>The award's asset, or none for an experience award.</summary>
    public static UserAssetType? AwardAsset(QuestItem quest) =>
        quest.ExperienceAward != 0 || quest.Award == null ? null : quest.Award.Type.ToUserAsset();

    /// <summary>
    /// Experience wins when both kinds are set: ExperienceAward 50 with an Award of 10 gives 50.
    /// With neither set the amount is 0.
    /// </summary>
    public static int AwardAmount(QuestItem quest) => quest.ExperienceAward != 0 ? quest.ExperienceAward : quest.Award?.Value ?? 0;

    /// <summary>Credits a complete quest's award once and marks it taken (follow-up quests are activated).</summary>
    public static bool TakeAward(QuestProgressData entry, QuestItem quest)
    {
        // The entry is looked up again by its id, so the checks run on the stored state and not on
        // the copy a row has held since it was built.
        var store = GameResources.Instance;
        var current = store.GetUserData().GetQuestById(entry.QuestId);
        if (current == null || !current.IsComplete || current.IsTakenAward) return false;
        if (AwardAsset(quest) is { } type)
        {
            // A refused credit returns before the quest is marked taken, so the award can still be
            // collected later. Award is set here, because AwardAsset answers a type only when it
            // is.
            if (!store.ChangeUserAsset(type, quest.Award!.Value, false)) return false;
        }
        else store.IncreaseExperience(null, quest.ExperienceAward);
        store.TakeQuestAward(entry.QuestId!);
        return true;
    }
}

/// <summary>
/// The quest window ("Quest"): up to four running quests, complete ones first, each with its description, award
/// and progress; a complete one's button flies its award to the window's asset bar, fades the row and rebuilds the list.
/// </summary>
public class QuestScene : WindowScene
{
    public const string SceneName = SceneNames.Quest;
    public const string TitleText = "Задания";
    public const string TakeText = "Забрать";
    public const string NoneText = "Новых заданий пока нет";
    public const string questItemTag = "QuestItem";

    /// <summary>The tints of a complete row and of its icon background.</summary>
    public static readonly Color AllowBg = new(1f, 0.9f, 0.55f), AllowIconBg = new(1f, 0.78f, 0.2f);

    public RectTransform? QuestList_;
    public UserAssetsPanel? AssetsPanel;
    /// <summary>
    /// Set by a taken award and read in OnDisable; OnEnable clears it so that an earlier opening
    /// does not cause another save.
    /// </summary>
    private bool save;

    /// <summary>The rows shown, in order.</summary>
    public List<GameObject> Rows { get; } = new();

    protected override void OnEnable() => save = false;

    protected override void Start()
    {
        base.Start();
        I18n.TranslateSceneItems(gameObject);
        // Activating quests saves the progress itself when it activates any: one full save, not two.
        GameResources.Instance.GetUserData().UpDateQuests(QuestType.Game);
        UpdateQuestsInfo();
    }

    protected override void OnDisable()
    {
        if (save) GameResources.Instance.SaveUserData(null, false);
    }

    public void UpdateQuestsInfo()
    {
        // Old rows go at once because the new ones reuse the names QuestButton0, QuestButton1 and
        // so on.
        foreach (var r in Rows) if (r.IsAlive()) DestroyImmediate(r);
        Rows.Clear();
        if (QuestList_ == null) return;
        QuestList_.Find("None")?.gameObject.SetActive(false);
        var rows = QuestList.Rows(GameResources.Instance.GetUserData());
        for (var i = 0; i < rows.Count; i++) Rows.Add(BuildRow(rows[i].Entry, rows[i].Quest, i));
        QuestList_.Find("None")?.gameObject.SetActive(rows.Count == 0);
    }

    private GameObject BuildRow(QuestProgressData entry, QuestItem quest, int i)
    {
        var complete = entry.IsComplete;
        // Rows are 120 high and 128 apart, leaving a gap of 8: four rows sit at 190, 62, -66 and
        // -194.
        var row = SceneKit.Panel(QuestList_!, "QuestButton" + i, new Vector2(460, 120), new Vector2(0, 190 - i * 128), "UI/PanelLight");
        row.raycastTarget = false;
        row.color = complete ? AllowBg : new Color(0.86f, 0.84f, 0.8f);
        row.gameObject.tag = questItemTag;
        row.gameObject.AddComponent<CanvasGroup>();
        // FadeRow fetches this component without a null check, so every row needs it.
        row.gameObject.AddComponent<AnimatedObject>();
        var slot = UiSkin.Get("UI/Slot");
        var iconBg = Ui.CreatePanel(row.transform, "IconBg", complete ? AllowIconBg : slot != null ? Color.white : new Color(0f, 0f, 0f, 0.25f),
            new Vector2(84, 84), new Vector2(-174, 0), slot);
        iconBg.raycastTarget = false;
        Ui.CreateImage(iconBg.transform, "QuestType", GameObjectResources.Default.GetQuestIcon(quest), new Vector2(72, 72)).raycastTarget = false;
        var d = SceneKit.Value(row.transform, "Description", new Vector2(-10, 16), 20, SceneKit.FrameText, 240, 76);
        d.alignment = TextAnchor.MiddleLeft;
        d.text = I18n.Text(quest.Description ?? "");
        var progress = SceneKit.Value(row.transform, "QuestProgress", new Vector2(-10, -38), 20, SceneKit.RowAccent, 240, 28);
        progress.alignment = TextAnchor.MiddleLeft;
        // Progress is capped at the goal: 7 actions on a quest of 5 shows 5/5.
        progress.text = quest.ShowProgressInfo ? Math.Min(entry.Progress, quest.ActionCount).ToString(CultureInfo.InvariantCulture) + "/" + quest.ActionCount.ToString(CultureInfo.InvariantCulture) : "";

        var asset = QuestList.AwardAsset(quest);
        // Both panels are built and one is shown. TakeAward finds the button and icon by the path
        // under "Allow", so these names must match there.
        foreach (var (name, shown) in new[] { ("Allow", complete), ("NotAllow", !complete) })
        {
            var panel = Ui.CreateRect(row.transform, name, new Vector2(110, 110), new Vector2(170, 0));
            var price = Ui.CreateImage(panel, "PriceType", AssetBarFlight.Icon(asset), new Vector2(44, 44), new Vector2(-24, name == "Allow" ? 26 : 0));
            price.raycastTarget = false;
            var amount = Ui.CreateText(panel, "PriceAmount", QuestList.AwardAmount(quest).ToString(CultureInfo.InvariantCulture), 22,
                asset?.ToColor() ?? UserAssetTypeExtension.ExperienceColor, new Vector2(70, 30), new Vector2(28, name == "Allow" ? 26 : 0));
            amount.fontStyle = FontStyle.Bold;
            // Keeps the number out of the translation pass over the row below.
            amount.gameObject.tag = I18n.NotTranslateTag;
            SceneKit.Outline(amount);
            SceneKit.AmountBackdrop(amount, new Vector2(96, 36), new Vector2(-16, 0), price.transform);
            if (name == "Allow")
            {
                var go = row.gameObject;
                SceneKit.Button(panel, "Button", TakeText, () => TakeAward(go, entry, quest), new Vector2(0, -26), new Vector2(104, 44), SceneKit.Good, 17);
            }
            panel.gameObject.SetActive(shown);
        }
        // Rows are also built after Start has translated the window, so each one translates its
        // own texts.
        I18n.TranslateSceneItems(row.gameObject);
        return row.gameObject;
    }

    public void TakeAward(GameObject row, QuestProgressData entry, QuestItem quest)
    {
        // The credit comes before any animation, so closing the window mid-flight does not lose
        // the award. When it is refused, the row stays as it is.
        if (!AssetBarFlight.Paused(AssetsPanel, () => QuestList.TakeAward(entry, quest))) return;
        if (row.transform.Find("Allow/Button")?.GetComponent<Button>() is { } b) b.interactable = false;
        var asset = QuestList.AwardAsset(quest);
        var from = row.transform.Find("Allow/PriceType")?.position ?? row.transform.position;
        AssetBarFlight.Fly(transform, AssetsPanel, asset, from, QuestList.AwardAmount(quest), () => FadeRow(row),
            asset == null ? new Vector3(0.7f, 0.7f, 1f) : null);
        SoundController.Play(SoundController.Instance.Coins, SoundController.COINS_VOLUME, 0f);
        save = true;
    }

    private void FadeRow(GameObject row)
    {
        // The flight ends later, when the window may be closed or this row already replaced by a
        // rebuild that another row's fade started.
        if (!this.IsAlive() || !row.IsAlive()) return;
        var ao = row.GetComponent<AnimatedObject>()!;
        ao.AddFadeUI(null, 0f, 1f).Build().OnStop(() =>
        {
            // The rebuild drops the taken quest and lets a waiting or newly activated one move
            // into the free place.
            if (this.IsAlive()) UpdateQuestsInfo();
        });
        ao.Run();
    }

    public static void Register(SceneSystem scenes) => scenes.Register(SceneName, _ => Build());

    internal static QuestScene Build()
    {
        var (root, box) = SceneKit.Window(SceneName, TitleText, new Vector2(500, 680));
        box.anchoredPosition = new Vector2(0, -50);
        var window = root.AddComponent<QuestScene>();
        window.AssetsPanel = UserAssetsPanel.Build(root.transform);
        window.AssetsPanel.DisableBuyButtons = true;
        SceneKit.BindClose(box, window.Close);
        // Start reads this field through UpdateQuestsInfo, which shows no rows while it is null,
        // so it must be set before Start runs.
        window.QuestList_ = Ui.CreateRect(box, "QuestList", new Vector2(480, 560), new Vector2(0, -30));
        SceneKit.Label(window.QuestList_, "None", NoneText, Vector2.Zero, 26, SceneKit.FrameText, 420);
        return window;
    }
}
