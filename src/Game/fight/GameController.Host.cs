using System.Collections;
using System.Numerics;
using Common.Animation;
using StreetChain.Engine;

namespace StreetChain.Game;

// What the board rules ask of the fight around them: sounds, effects, award flights, the fighters, the
// tutorial, the enemy's resistance and the board check.
public sealed partial class GameController
{
    /// <summary>Seconds an explosion or collect effect plays before it goes back to the pool.</summary>
    public float bombExplosionDuration = 0.5f;
    public float collectEffectDuration = 0.4f;

    private UserData? collectionUser;
    private QuestData? collectionQuests;

    IBoardTutorial? IFightRulesHost.Tutorial => educationController;

    public bool IsPvpMode() => App.IsPvpMode;
    /// <summary>The local player's turn in a PvP fight (false outside PvP).</summary>
    public bool IsMyPvpTurn() => false;
    /// <summary>The opponent's turn in a PvP fight (false outside PvP).</summary>
    public bool IsNotMyPvpTurn() => false;

    /// <summary>Colours the enemy resists in this fight (chosen when the fight starts).</summary>
    public readonly HashSet<TileItemTypeGroup> enemyTileItemresists = new();
    public bool IsEnemyResist(TileItemTypeGroup group) => enemyTileItemresists.Contains(group);
    public void StartResistPulse(TileItemTypeGroup group) { }
    public void StopResistPulse(TileItemTypeGroup group) { }

    public float GetPowerPointMultiplier() => heroSkillController != null ? heroSkillController.GetPowerPointMultiplier() : 1f;

    public void StopCheckConsistency() => GameTimers.Instance.StopCheckConsistency();

    /// <summary>Examines the idle board: mixed or repositioned when it holds no chain, the level lost when none can be made.</summary>
    /// <summary>The idle board's examination; none once the fight's end is decided (it would open the board again).</summary>
    public void CheckConsistency()
    {
        if (levelEnd.Asked != null) return;
        rules?.CheckConsistency();
    }

    /// <summary>Shows the power preview of the chain being drawn.</summary>
    public void ShowCurrentPowerPoints()
    {
        if (rules == null) return;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (PowerItemsText.IsAlive()) PowerItemsText!.text = rules.evaluatePowerItems.ToString(inv);
        if (PowerMultiplierText.IsAlive()) PowerMultiplierText!.text = "x" + rules.powerMultiplier.ToString("0.#", inv);
        ShowPowerPreview();
    }

    // ----- sounds -----

    public void PlaySound(string slot, float volume, float delay) => FightAudio.Play(this, slot, volume, delay);

    /// <summary>The rising chain sound: one clip per chain length, the last one for longer chains.</summary>
    public void PlayTileItemCollect(int index) =>
        FightAudio.Play(this, "TileItemCollect" + Math.Clamp(index, 0, FightAudio.TileItemCollectCount - 1), 0.7f, 0f);

    // ----- effects -----

    public float InitBombExplosion(Tile tile)
    {
        var bombLook = tile.tileItem != null && (tile.tileItem.IsBomb || tile.tileItem.IsBombAll);
        var template = bombLook ? BombExplosionBombPS ?? BombExplosionPS : BombExplosionPS;
        PlayEffect(template, tile, bombExplosionDuration, null);
        return bombExplosionDuration;
    }

    public void InitTileItemCollectPS(Tile tile)
    {
        if (tile.tileItem is not { IsColor: true } item) return;
        PlayEffect(TileItemCollectPS, tile, collectEffectDuration, TileItem.ConvertToColor(item.type));
    }

    private void PlayEffect(GameObject? template, Tile tile, float duration, Color? tint)
    {
        if (!template.IsAlive()) return;
        var position = IndexToPosition(tile.X, tile.Y);
        var go = GOPool.Instance != null ? GOPool.Instance.Get(template!, position) : Instantiate(template!, position);
        SetSortingOrder(go, BOMB_EXPLOSION_SORTING_ORDER);
        go.GetComponent<FightEffect>()?.Play(duration, tint);
        if (GOPool.Instance != null) GOPool.Instance.Release(go, duration);
        else Destroy(go, duration);
    }

    public void OnAwardFlight(TileItem item, AwardItem award)
    {
        if (!AwardTileItem.IsAlive()) return;
        var from = item.tileItemGO.IsAlive() ? item.tileItemGO!.transform.position : item.LastPosition;
        var receiver = IsNotMyPvpTurn() ? EnemyPos : Hero;
        var to = (receiver.IsAlive() ? receiver!.transform.position : new Vector3(0f, 10f, 0f)) + new Vector3(0f, 0.5f, 0f);
        var go = GOPool.Instance != null ? GOPool.Instance.Get(AwardTileItem!, from) : Instantiate(AwardTileItem!, from);
        go.GetComponent<AwardFlight>()?.Show(award);
        if (go.GetComponent<SpriteRenderer>() is { } picture)
            picture.sprite = FightLook.Find("Icons/" + (award.Type == AwardType.Experience ? "Experience" : "Asset_" + award.Type)) ?? FightLook.Coin();
        var animated = go.GetComponent<AnimatedObject>() ?? go.AddComponent<AnimatedObject>();
        animated.ClearAnimations();
        animated.AddMoveByTime(from, to, AwardFlightTime).Build().Run();
        if (GOPool.Instance != null) GOPool.Instance.Release(go, AwardFlightTime + 0.1f);
        else Destroy(go, AwardFlightTime + 0.1f);
    }

    /// <summary>The length of an award's flight to the fighter.</summary>
    public const float AwardFlightTime = 1.3f;

    public void OnBarrierBroken(Barrier barrier)
    {
        if (barrier.BarrierGO.IsAlive()) Destroy(barrier.BarrierGO);
        barrier.BarrierGO = null;
    }

    public void OnChainBonus(ChainBonusData bonus, bool isHero)
    {
        PlaySound("Stat", 3f, 0f);
        if (isHero) heroController?.IncreaseHealth(bonus.Health, false);
    }

    // ----- statistics and quests -----

    public void IncreaseTileItemCollect(TileItemType type) => GameResources.Instance.IncreaseTileItemCollect(type, App.CurrentLevel);

    private void OnCollectionStart(IReadOnlyCollection<Tile> chain)
    {
        if (App.IsPvpMode) return;
        collectionUser = GameResources.Instance.GetUserData();
        collectionQuests = GameResources.Instance.GetQuestData();
    }

    public void OnQuestCollectTileItem(TileItem item)
    {
        if (collectionUser == null || collectionQuests == null) return;
        QuestController.Instance.OnCollectTileItem(item.type, collectionUser, collectionQuests);
    }

    public void OnQuestTurnComplete(IReadOnlyCollection<Tile> chain) => QuestController.Instance.OnTurnComplete(chain.Count);
}

/// <summary>
/// The fight's sounds by slot name ("Sounds/&lt;slot&gt;" in the content), played once with a volume and an
/// optional delay. The sound player of the scenes takes these over when it joins the game.
/// </summary>
public static class FightAudio
{
    /// <summary>Clips of the rising chain sound, "TileItemCollect0" …</summary>
    public const int TileItemCollectCount = 10;

    public static void Play(MonoBehaviour owner, string slot, float volume, float delay)
    {
        // The scenes' sound player knows the clips and obeys the sound switch.
        if (SoundController.IsReady)
        {
            SoundController.Play(SoundController.Instance.Clip(slot), volume, delay);
            return;
        }
        if (delay > 0f && owner.IsAlive() && owner.gameObject.activeInHierarchy) owner.StartCoroutine(PlayLater(slot, volume, delay));
        else World.Current.Audio.PlayOneShot(new AudioClip("Sounds/" + slot), volume);
    }

    private static IEnumerator PlayLater(string slot, float volume, float delay)
    {
        yield return new WaitForSeconds(delay);
        World.Current.Audio.PlayOneShot(new AudioClip("Sounds/" + slot), volume);
    }
}
