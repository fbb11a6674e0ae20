using StreetChain.Game;

namespace StreetChain.Tools.Levels;

/// <summary>The hero a level is checked against: health and damage as a player has them on reaching that level.</summary>
public readonly record struct HeroProfile(int Health, int Damage);

/// <summary>
/// What a player has earned and bought on the way to each level, from the configuration alone: a new player's
/// record (health, damage and starting assets), the success award of every level before it (each won once, in
/// map order) and the gym and equipment shops with their prices and experience gates. After each level the
/// player spends <see cref="SpendShare"/> of what it earned (the rest goes on hero skills, energy and rescues):
/// while something is affordable it buys, among the next step of each gym exercise and any equipment better than
/// the one worn in its slot, the offer that adds most to its side (health or damage) for its price: the gain as a
/// share of what the hero has on that side, over the price counted at the game's exchange prices (a gym step
/// counts for its share of the training level it belongs to). So a player keeps the two sides about level
/// instead of pouring everything into one. In-fight pickups
/// (phones, rings collected on the board), the daily bonus, the wheel and gifts are left out, so the modelled
/// hero is a little weaker than a real one and the checked levels a little harder than a player finds them.
/// </summary>
public sealed class HeroEconomy
{
    public const double SpendShare = 0.75;
    private static readonly UserAssetType[] Currencies = { UserAssetType.Mobile, UserAssetType.Ring, UserAssetType.Money };

    private readonly GameData game;
    private readonly Func<int, LevelData?> load;
    private readonly List<HeroProfile> profiles = new();
    private readonly Dictionary<UserAssetType, double> budget = new();
    private readonly Dictionary<KachalkaType, (int Item, int Step)> gym = new();
    private int experience, ownHealth, ownDamage;
    private GoodsData? wornHealth, wornDamage;

    /// <param name="load">The level of that number, or null past the last one.</param>
    public HeroEconomy(GameData game, Func<int, LevelData?> load)
    {
        this.game = game;
        this.load = load;
        var user = new UserData();
        user.InitDefalt();
        ownHealth = Math.Max(1, user.OwnHealth);
        ownDamage = Math.Max(1, user.OwnDamage);
        experience = user.Experience;
        foreach (var c in Currencies) budget[c] = user.GetAsset(c).Value * SpendShare;
        Spend();
        profiles.Add(Hero);
    }

    public HeroProfile Hero => new(ownHealth + (wornHealth?.Health ?? 0), ownDamage + (wornDamage?.Damage ?? 0));

    public int Experience => experience;

    /// <summary>The hero on reaching the level: after every level before it was won. Reads those levels once.</summary>
    public HeroProfile ForLevel(int level)
    {
        while (profiles.Count < level)
        {
            var before = load(profiles.Count);
            if (before != null) Earn(before.SuccessAwardData);
            profiles.Add(Hero);
        }
        return profiles[Math.Max(1, level) - 1];
    }

    private void Earn(LevelAwardData? award)
    {
        if (award == null) return;
        experience += award.Experience;
        foreach (var c in Currencies) budget[c] += award.GetAsset(c) * SpendShare;
        Spend();
    }

    private void Spend()
    {
        while (Offers().Where(o => budget[o.Price.Type] >= o.Price.Value).MaxBy(Value) is { } offer)
        {
            budget[offer.Price.Type] -= offer.Price.Value;
            offer.Buy();
        }
    }

    /// <summary>The offer's gain as a share of its side, per price in the game's common unit.</summary>
    private double Value(Offer offer)
    {
        var hero = Hero;
        var share = offer.Gain / (offer.Health ? hero.Health : hero.Damage);
        return share / Math.Max(0.01, offer.Price.Value / (double)Math.Max(1, game.GetPriceValue(offer.Price.Type)));
    }

    private sealed record Offer(PriceItem Price, bool Health, double Gain, Action Buy);

    private IEnumerable<Offer> Offers()
    {
        var menu = game.MainMenuData.Buttons;
        bool Open(MainMenuButtonType button) => menu.FirstOrDefault(b => b.Type == button) is not { } row || experience >= row.MinExperience;
        if (Open(MainMenuButtonType.Kachalka))
            foreach (var exercise in game.KachalkaDataItems)
            {
                var (item, step) = gym.GetValueOrDefault(exercise.Type);
                if (item >= exercise.Items.Length) continue;
                var training = exercise.Items[item];
                // A training level that adds nothing only closes the ladder; no player pays for it to get stronger.
                if (training.Health + training.Damage <= 0 || training.Steps.Length == 0) continue;
                if (step == 0 && experience < training.MinExperience) continue;
                var type = exercise.Type;
                yield return new Offer(training.Steps[step], training.Health > 0,
                    (double)Math.Max(training.Health, training.Damage) / training.Steps.Length, () =>
                {
                    if (step + 1 < training.Steps.Length) gym[type] = (item, step + 1);
                    else
                    {
                        gym[type] = (item + 1, 0);
                        ownHealth += training.Health;
                        ownDamage += training.Damage;
                    }
                });
            }
        if (!Open(MainMenuButtonType.Goods)) yield break;
        foreach (var goods in game.GoodsData.Where(g => experience >= g.MinExperience))
        {
            var price = new PriceItem { Type = goods.PriceType, TypeAsString = goods.PriceType.ToString(), Value = goods.PriceValue };
            if (goods.Health > (wornHealth?.Health ?? 0))
                yield return new Offer(price, true, goods.Health - (wornHealth?.Health ?? 0), () => wornHealth = goods);
            else if (goods.Damage > (wornDamage?.Damage ?? 0))
                yield return new Offer(price, false, goods.Damage - (wornDamage?.Damage ?? 0), () => wornDamage = goods);
        }
    }
}
