using System.Globalization;
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The fight's head-up display: each fighter's health bar with its health and damage, the hero's power bar and
/// the enemy's turn bar (its power bar in PvP), a light when the hero's strike is ready and one that warns the
/// enemy strikes after the next turn, when it also taunts. The driver calls <see cref="Init"/> once the
/// fighters exist and the update operations whenever their values change.
/// </summary>
public class FightProgressPanel : MonoBehaviour
{
    /// <summary>How the damage and health numbers count to a new value.</summary>
    public const int CountSpeed = 1;
    public const float CountMaxDuration = 0.5f;

    // ----- set by the scene -----
    public Text? HeroDamageText, HeroHealthText, EnemyDamageText, EnemyHealthText;
    /// <summary>The enemy's side of the display (hidden in a level without an enemy).</summary>
    public GameObject? EnemyPanel;
    /// <summary>The enemy side's icons and numbers on the canvas (hidden with it; gone when the enemy falls).</summary>
    public GameObject? EnemyPanelUi;
    public ProgressBar? HeroPs, EnemyPs;
    /// <summary>The strike-ready light and the warning light, shown by enabling their sprite renderer.</summary>
    public GameObject? IndicatorFull, IndicatorDanger;
    public HealthBar? HeroHealthBar, EnemyHealthBar;
    /// <summary>Marks between the turns on the enemy's turn bar (spread over the bar when its maximum changes).</summary>
    public GameObject[] EnemyTurnMarks = Array.Empty<GameObject>();
    /// <summary>The enemy's turn bar's width in its own units, for placing the marks.</summary>
    public float EnemyBarWidth;

    // ----- set by Init -----
    public HeroController? heroController;
    public EnemyController? enemyController;

    /// <summary>The enemy should say a phrase of this type (its speech bubble listens).</summary>
    public event Action<EnemyPhraseType>? onEnemyPhrase;

    private bool inited;
    private (int W, int H) lastScreen;

    public bool IsStrikeReadyShown => IsShown(IndicatorFull);
    public bool IsDangerShown => IsShown(IndicatorDanger);

    // Both lights are off until the fight says otherwise (before the driver's set-up, which may light them).
    protected override void Awake()
    {
        SetIndicator(IndicatorFull, false);
        SetIndicator(IndicatorDanger, false);
    }

    public void Init(HeroController hc, EnemyController? ec)
    {
        heroController = hc;
        enemyController = ec;
        inited = true;
        if (EnemyPs != null) EnemyPs.ShowPercent = App.IsPvpMode;

        SetText(HeroDamageText, hc.Damage);
        SetText(HeroHealthText, hc.Health);
        HeroHealthBar?.SetMaxValue(hc.Health);
        HeroHealthBar?.SetValue(hc.Health, false);

        if (ec != null && !App.IsPvpMode)
        {
            SetText(EnemyDamageText, ec.Damage);
            SetText(EnemyHealthText, ec.Health);
        }
        else
        {
            if (EnemyDamageText != null) EnemyDamageText.text = "";
            if (EnemyHealthText != null) EnemyHealthText.text = "";
        }

        if (ec != null)
        {
            EnemyHealthBar?.SetMaxValue(ec.Health);
            EnemyHealthBar?.SetValue(ec.Health, false);
        }
        else
        {
            EnemyPanel?.SetActive(false);
            EnemyPanelUi?.SetActive(false);
            EnemyHealthBar?.gameObject.SetActive(false);
        }
        UpdateProgressMaxValue(false);
    }

    /// <summary>
    /// The bars' maximums: 100 power points for the hero; for the enemy 100 in PvP, else the turns it needs to
    /// strike. With recalc (a slowdown starts or ends) only the enemy's turn bar is rescaled and then holds the
    /// enemy's counter.
    /// </summary>
    public void UpdateProgressMaxValue(bool recalc)
    {
        if (!recalc)
        {
            HeroPs?.SetMaxValue(GameData.PowerPointSuccess);
            EnemyPs?.SetMaxValue(App.IsPvpMode ? GameData.PowerPointSuccess : enemyController?.TurnsSuccess ?? 0);
        }
        else if (!App.IsPvpMode && enemyController != null && EnemyPs != null)
        {
            EnemyPs.ChangeMaxValue(enemyController.TurnsSuccess);
            EnemyPs.SetProgress(enemyController.currentTurns, false);
        }
        PlaceTurnMarks();
    }

    /// <summary>The bars follow the power points and the enemy's turns; the lights follow whether strikes are due.</summary>
    public void UpdateProgress()
    {
        if (!inited || heroController == null) return;
        var enemy = enemyController;
        EnemyPs?.SetProgress(enemy == null ? 0 : App.IsPvpMode ? enemy.CurrentPowerPoints : enemy.CurrentTurns, true);
        HeroPs?.SetProgress(heroController.CurrentPowerPoints, true);
        SetIndicator(IndicatorFull, heroController.IsStrike);
        if (App.IsPvpMode)
        {
            SetIndicator(IndicatorDanger, enemy != null && enemy.IsStrike);
            return;
        }
        // A dead enemy keeps its last count but will never strike again: no warning and no taunt from it.
        var lastTurn = enemy != null && enemy.Health > 0 && enemy.IsLastTurn();
        SetIndicator(IndicatorDanger, lastTurn);
        if (lastTurn && !heroController.IsStrike) onEnemyPhrase?.Invoke(EnemyPhraseType.LastTurn);
    }

    /// <summary>The power a chain being drawn would bring, previewed on the hero's bar; true when it would fill it.</summary>
    public bool UpdateHeroEvaluatePowerPoints(float points)
    {
        var full = HeroPs != null && HeroPs.SetEvaluteProgress(Mathf.RoundToInt(points));
        SetIndicator(IndicatorFull, full);
        return full;
    }

    /// <summary>The same on the enemy's bar, for the opponent's replayed chains.</summary>
    public bool UpdateEnemyEvaluatePowerPoints(float points)
    {
        var full = EnemyPs != null && EnemyPs.SetEvaluteProgress(Mathf.RoundToInt(points));
        SetIndicator(IndicatorDanger, full);
        return full;
    }

    /// <summary>The numbers count to the fighters' current values and the health bars drain or fill.</summary>
    public void UpdateFightParams()
    {
        if (heroController == null) return;
        CountTo(HeroDamageText, heroController.Damage, true);
        CountTo(HeroHealthText, heroController.Health, true);
        RaiseMaxTo(HeroHealthBar, heroController.Health);
        HeroHealthBar?.SetValue(heroController.Health, true);
        UpdateEnemyParams(true);
    }

    public void UpdateEnemyParams(bool animate)
    {
        if (enemyController == null) return;
        CountTo(EnemyDamageText, enemyController.Damage, animate);
        CountTo(EnemyHealthText, enemyController.Health, animate);
        RaiseMaxTo(EnemyHealthBar, enemyController.Health);
        EnemyHealthBar?.SetValue(enemyController.Health, animate);
    }

    // Health above the bar's full length (a healing chain) becomes the new full length, so the bar keeps showing
    // every blow taken afterwards.
    private static void RaiseMaxTo(HealthBar? bar, int health)
    {
        if (bar != null && health > bar.MaxValue) bar.SetMaxValue(health);
    }

    /// <summary>The hero's current health becomes the bar's full length (after fight help, PvP equalisation).</summary>
    public void UpdateMaxHeroHealth()
    {
        if (heroController != null) HeroHealthBar?.SetMaxValue(heroController.Health);
    }

    public void UpdateMaxEnemyHealth()
    {
        if (enemyController != null) EnemyHealthBar?.SetMaxValue(enemyController.Health);
    }

    /// <summary>The enemy has fallen: its turn bar empties, its numbers go out and its health bar is hidden.</summary>
    public void KillEnemy()
    {
        if (EnemyPs != null)
        {
            EnemyPs.SetProgress(0, false);
            EnemyPs.ShowText(false);
        }
        if (EnemyDamageText != null) EnemyDamageText.enabled = false;
        if (EnemyHealthText != null) EnemyHealthText.enabled = false;
        EnemyHealthBar?.gameObject.SetActive(false);
        EnemyPanelUi?.SetActive(false);
        SetIndicator(IndicatorDanger, false);
    }

    /// <summary>Puts the bars' texts over their bars for the camera (the bars are in the world, the texts on the canvas).</summary>
    public void OnResize(Camera2D camera)
    {
        HeroPs?.OnResize(camera);
        EnemyPs?.OnResize(camera);
    }

    protected override void LateUpdate()
    {
        var screen = (Screen.width, Screen.height);
        if (screen == lastScreen || Camera2D.main is not { } camera) return;
        lastScreen = screen;
        OnResize(camera);
    }

    private void PlaceTurnMarks()
    {
        var max = EnemyPs?.MaxValue ?? 0;
        for (var i = 0; i < EnemyTurnMarks.Length; i++)
        {
            var mark = EnemyTurnMarks[i];
            if (!mark.IsAlive()) continue;
            var show = !App.IsPvpMode && i < max - 1;
            mark.SetActive(show);
            if (show) mark.transform.localPosition = new Vector3(EnemyBarWidth * ((i + 1f) / max - 0.5f), 0f, 0f);
        }
    }

    private static void SetText(Text? text, int value)
    {
        if (text != null) text.text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Counts a number text from what it shows to the value (or sets it at once).</summary>
    private static void CountTo(Text? text, int value, bool animate)
    {
        if (text == null) return;
        var scroller = text.GetComponent<NumberScroller>();
        if (scroller == null || !animate || !scroller.isActiveAndEnabled)
        {
            // A count still running would overwrite the value on its next frame.
            scroller?.StartValue(value).EndValue(value).Run();
            SetText(text, value);
            return;
        }
        var from = int.TryParse(text.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var shown) ? shown : value;
        scroller.StartValue(from).EndValue(value).Speed(CountSpeed).MaxDuration(CountMaxDuration).Run();
    }

    private static void SetIndicator(GameObject? indicator, bool on)
    {
        if (!indicator.IsAlive()) return;
        foreach (var r in indicator!.GetComponentsInChildren<SpriteRenderer>(true)) r.enabled = on;
    }

    private static bool IsShown(GameObject? indicator) =>
        indicator.IsAlive() && indicator!.GetComponent<SpriteRenderer>() is { enabled: true };
}
