using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>One row of the equipment shop: the item, and whether the player's experience still locks it.</summary>
public sealed record GoodsOffer(GoodsData Item, bool Locked)
{
    public bool IsHealth => Item.Health > 0;
    /// <summary>The bonus the row shows: the health of a health item, else the damage.</summary>
    public int Effect => IsHealth ? Item.Health : Item.Damage;
}

/// <summary>
/// The equipment shop's rules: which items improve on the ones worn, in the order shown, and buying one
/// (which equips it; the hero's numbers in the next fight read the worn items).
/// </summary>
public static class GoodsRules
{
    /// <summary>
    /// The items better than the worn ones, in configuration order, alternating damage and health items, a damage
    /// item first; when one kind runs out the other continues alone.
    /// </summary>
    public static List<GoodsOffer> Offers(GameData game, UserData user)
    {
        var wornHealth = game.GetGoodsData(user.HealthEquipmentType);
        var wornDamage = game.GetGoodsData(user.DamageEquipmentType);
        var health = new List<GoodsData>();
        var damage = new List<GoodsData>();
        foreach (var g in game.GoodsData)
        {
            if (g.Health > 0) { if (wornHealth == null || g.Health > wornHealth.Health) health.Add(g); }
            else if (wornDamage == null || g.Damage > wornDamage.Damage) damage.Add(g);
        }
        var rows = new List<GoodsOffer>();
        int d = 0, h = 0;
        var takeDamage = true;
        while (d < damage.Count || h < health.Count)
        {
            GoodsData next;
            if ((takeDamage && d < damage.Count) || h >= health.Count) { next = damage[d++]; takeDamage = false; }
            else { next = health[h++]; takeDamage = true; }
            rows.Add(new GoodsOffer(next, user.Experience < next.MinExperience));
        }
        return rows;
    }

    /// <summary>
    /// Buys and equips an offered item. A locked row is refused, and so is a row that no longer improves on what
    /// the hero wears (the list is built again only when a bought item's icon has landed, so a worse row is still
    /// there for a moment: buying it would take its price and put it on in place of the better item). When its
    /// price cannot be paid the shop of that asset opens with the not-enough notice and nothing changes. On
    /// success the purchase counts for the quests, is reported and is stored.
    /// </summary>
    public static bool Buy(GoodsOffer offer)
    {
        if (offer.Locked) return false;
        var store = GameResources.Instance;
        if (!Offers(store.GetGameData(), store.GetUserData()).Any(o => !o.Locked && o.Item.Type == offer.Item.Type)) return false;
        // The store opens the short asset's shop itself when the price cannot be paid.
        if (!GameResources.Instance.Buy(offer.Item)) return false;
        QuestController.Instance.UseGoods();
        AnalyticEvents.sendBuyGameItem("equipment", offer.Item.Type.ToString());
        // Stored at once: a game killed while the shop is still open keeps what was paid for.
        GameResources.Instance.SaveUserData(null, false);
        return true;
    }
}

/// <summary>
/// One exercise row of the gym: the training level offered (0-based), its next step (0-based), and whether the
/// player's experience still locks it (tested only before its first step).
/// </summary>
public sealed record GymOffer(KachalkaData Exercise, int Level, int NextStep, bool Locked)
{
    public KachalkaItem Item => Exercise.Items[Level];
    public int StepCount => Item.Steps.Length;
    public PriceItem? Price => NextStep < Item.Steps.Length ? Item.Steps[NextStep] : null;
    public bool IsDamage => Item.Damage > 0;
    public int Effect => IsDamage ? Item.Damage : Item.Health;
}

public enum GymStepResult { NotPaid, Step, LevelComplete, Refused }

/// <summary>
/// The gym's rules: the rows of the exercises still to train and buying one step. The last entry of an
/// exercise's ladder only closes it: levels 1 to n - 1 are offered, and a finished ladder is not listed.
/// </summary>
public static class GymRules
{
    /// <summary>The row of each exercise still to train, in configuration order.</summary>
    public static List<GymOffer> Offers(GameData game, UserData user)
    {
        var rows = new List<GymOffer>();
        foreach (var exercise in game.KachalkaDataItems)
            if (Row(exercise, user) is { } row) rows.Add(row);
        return rows;
    }

    /// <summary>The exercise's row, or null when its ladder is finished.</summary>
    public static GymOffer? Row(KachalkaData exercise, UserData user)
    {
        var entry = user.GetKachalkaItem(exercise.Type);
        var i = entry?.ItemIndex ?? 0;
        var s = entry?.StepIndex ?? -1;
        if (i < 0) i = 0;
        if (i < exercise.Items.Length && s >= exercise.Items[i].Steps.Length - 1)
        {
            s = -1;
            i++;
        }
        if (i >= exercise.Items.Length - 1) return null;
        var item = exercise.Items[i];
        return new GymOffer(exercise, i, s + 1, s == -1 && user.Experience < item.MinExperience);
    }

    /// <summary>
    /// Buys the row's next step: pays its price (without the Money limit on spending), advances the exercise and,
    /// on the level's last step, adds its bonus once. A locked or finished row is refused; a price that cannot be
    /// paid opens the shop of the price's asset with the not-enough notice and changes nothing.
    /// </summary>
    public static GymStepResult BuyStep(GymOffer row)
    {
        var store = GameResources.Instance;
        var user = store.GetUserData();
        // The row must still be what the progress says: a second press on a stale row buys nothing.
        var current = Row(row.Exercise, user);
        if (current == null || current.Locked || current.Level != row.Level || current.NextStep != row.NextStep || row.Price is not { } price)
            return GymStepResult.Refused;
        if (!store.ChangeUserAsset(price.Type, -price.Value, false))
        {
            ShopRules.OpenShopOfShortAsset(price.Type);
            return GymStepResult.NotPaid;
        }
        // The stored entry is brought to the row's level first, so the step always lands on the level that was
        // shown: an entry left on a level's last step (a ladder whose level now has fewer steps) would otherwise
        // finish that old level again and add its bonus instead of buying the shown level's step. The copy read
        // above is stale once the price is paid, so the store's current copy is changed and kept.
        var paid = store.GetUserData();
        if (paid.GetKachalkaItem(row.Exercise.Type) is { } entry && (entry.ItemIndex != row.Level || entry.StepIndex != row.NextStep - 1))
        {
            entry.ItemIndex = row.Level;
            entry.StepIndex = row.NextStep - 1;
            store.saveUserDataLocal(paid);
        }
        var complete = store.IncreaseKachalkaIndex(row.Exercise.Type);
        if (complete) QuestController.Instance.UseKachalka();
        AnalyticEvents.sendBuyGameItem("abilities", row.Exercise.Type.ToString());
        store.SaveUserData(null, false);
        return complete ? GymStepResult.LevelComplete : GymStepResult.Step;
    }
}
