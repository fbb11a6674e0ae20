/*
 * Draws each step from a seeded generator, applies it to the store and books the expected effect
 * by hand in a Model, then compares the two as text. `m` is what the running game should hold and
 * `saved` is what a kill should bring back, so a step that stores the record must also refresh
 * `saved`. Restarts dispose the StoreWorld and build another on the same preference file and
 * clock. Adding, removing or reordering random draws gives every seed a different walk.
 */
using System.Text.Json;
using StreetChain.Engine;
using StreetChain.Game;

namespace StreetChain.Game.Tests.Persistence;

/// <summary>
/// Random walks over the progress with a fixed seed, through the store's own operations (grants, spends, shop
/// purchases, infinite energy, hideout awards, goods, wins, the wheel, full saves, play with the countdowns running,
/// pauses with time away, a kill or a quit and a new start, a newer copy from the server): after every step the
/// assets and counters equal what a ledger kept beside it says the rules gave and took, a full save stores what is
/// held, and a new start brings back what was stored with the time away since counted.
/// </summary>
public class ProgressLedgerWalkTests
{
    /// <summary>
    /// The assets the ledger follows. The order matters: steps pick by index, so reordering changes
    /// what each seed does.
    /// </summary>
    private static readonly UserAssetType[] Types = { UserAssetType.Money, UserAssetType.Energy, UserAssetType.Mobile, UserAssetType.Ring, UserAssetType.Star };

    /// <summary>
    /// The ledger's own state. Clone copies the dictionary too, otherwise later steps on `m` would
    /// also change `saved`.
    /// </summary>
    private sealed class Model
    {
        public Dictionary<UserAssetType, int> A = new();
        public int Inf, Exp, Dmg, Hp, Level = 1, StarUsed;
        public Model Clone() => new() { A = new(A), Inf = Inf, Exp = Exp, Dmg = Dmg, Hp = Hp, Level = Level, StarUsed = StarUsed };
    }

    private static Model Read(GameResources s)
    {
        var u = s.GetUserData();
        var m = new Model { Inf = u.InfinityEnergyDuration, Exp = u.Experience, Dmg = u.OwnDamage, Hp = u.OwnHealth, Level = u.Level, StarUsed = u.StarUsedCount };
        foreach (var t in Types) m.A[t] = u.GetAsset(t).Value;
        return m;
    }

    // The offline rules over a time away.
    private static void Away(Model m, long seconds)
    {
        // A clock that went backwards counts as no time away.
        var elapsed = Math.Max(0, seconds);
        // Infinite energy is kept in minutes and the time away is rounded, not cut: 100 seconds is
        // 1.67 minutes and takes 2, so 5 becomes 3. It stops at zero.
        if (m.Inf > 0) m.Inf = Math.Max(0, m.Inf - Mathf.RoundToInt(elapsed / 60f));
        var e = m.A[UserAssetType.Energy];
        // One point returns for each full 600 seconds, up to 10: 1500 seconds away turn 4 into 6.
        // Energy already at 10 or above, as grants can make it, is left alone rather than cut
        // down.
        if (e < 10) m.A[UserAssetType.Energy] = (int)Math.Min(10, e + Math.Floor(elapsed / 600f));
    }

    /// <summary>
    /// Serves both as the comparison and as the failure text. Both sides list assets in the same
    /// order because Read inserts them in the order of Types and later steps only change existing
    /// keys.
    /// </summary>
    private static string Show(Model m) => string.Join(",", m.A.Select(kv => kv.Key + "=" + kv.Value)) + $" inf={m.Inf} exp={m.Exp} dmg={m.Dmg} hp={m.Hp} lvl={m.Level} su={m.StarUsed}";

    public static IEnumerable<object[]> Seeds => Enumerable.Range(1, 6).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Seeds))]
    public void EveryStepKeepsTheLedger(int seed)
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "prefs.json");
        var rnd = new System.Random(seed);
        // One clock outlives every restart, so time passed before a restart still counts after it.
        var clock = new ManualWallClock(StoreWorld.Start);
        var w = new StoreWorld(new FilePreferenceStore(path), clock: clock);
        try
        {
            // The ledger starts from what the store holds, so the walk doesn't depend on the
            // configured starting amounts.
            var m = Read(w.Store);
            var saved = m.Clone();
            var log = new List<string>();
            for (var step = 0; step < 200; step++)
            {
                var op = rnd.Next(15);
                var t = Types[rnd.Next(Types.Length)];
                string desc = "";
                switch (op)
                {
                    case 0:
                    {
                        var v = t == UserAssetType.Money ? rnd.Next(0, 6) : rnd.Next(0, 40);
                        desc = $"grant {t} {v}";
                        Assert.True(w.Store.ChangeUserAsset(t, v, false));
                        m.A[t] += v;
                        break;
                    }
                    case 1:
                    {
                        var v = rnd.Next(1, 30);
                        desc = $"spend {t} {v}";
                        var r = w.Store.ChangeUserAsset(t, -v, false);
                        // While infinite energy lasts, an energy spend succeeds and takes nothing.
                        // Otherwise a spend needs the full amount: 5 held and 6 asked must return
                        // false and leave 5. Spent Stars are also added to StarUsed.
                        if (t == UserAssetType.Energy && m.Inf > 0) Assert.True(r);
                        else if (m.A[t] >= v) { Assert.True(r); m.A[t] -= v; if (t == UserAssetType.Star) m.StarUsed += v; }
                        else Assert.False(r);
                        break;
                    }
                    case 2:
                    {
                        // Money is the currency here, so it is swapped for Ring as the thing
                        // bought.
                        if (t == UserAssetType.Money) t = UserAssetType.Ring;
                        var ex = new UserAssetExcangeData { Value = rnd.Next(1, 20), MoneyPrice = rnd.Next(0, 15) };
                        desc = $"buy {t} {ex.Value} for {ex.MoneyPrice}";
                        var r = w.Store.Buy(t, ex);
                        if (m.A[UserAssetType.Money] >= ex.MoneyPrice) { Assert.True(r); m.A[UserAssetType.Money] -= ex.MoneyPrice; m.A[t] += ex.Value; }
                        else Assert.False(r);
                        break;
                    }
                    case 3:
                    {
                        var ex = new UserAssetExcangeData { Value = rnd.Next(1, 4), MoneyPrice = rnd.Next(0, 20) };
                        desc = $"inf {ex.Value}h for {ex.MoneyPrice}";
                        var r = w.Store.BuyInfinityEnergy(ex);
                        // Value is in hours and the ledger in minutes, so 3 adds 180. The
                        // countdown is started here so that later play steps use the minutes up.
                        if (m.A[UserAssetType.Money] >= ex.MoneyPrice) { Assert.True(r); m.A[UserAssetType.Money] -= ex.MoneyPrice; m.Inf += ex.Value * 60; GameTimers.Instance.StartInfinityEnergyTimer(); }
                        else Assert.False(r);
                        break;
                    }
                    case 4:
                    {
                        var at = (AwardType)rnd.Next(8);
                        var v = rnd.Next(1, 10);
                        desc = $"hideout {at} {v}";
                        w.Store.UseStar(new AwardItem(at, v, rnd.Next(-1, 5)));
                        // Three award types have counters of their own and the others map to an
                        // asset. No Star is booked as spent, so UseStar must leave the Star count
                        // and StarUsed as they were.
                        switch (at)
                        {
                            case AwardType.Experience: m.Exp += v; break;
                            case AwardType.Damage: m.Dmg += v; break;
                            case AwardType.Health: m.Hp += v; break;
                            default: m.A[at.ToUserAsset()] += v; break;
                        }
                        break;
                    }
                    case 5:
                    {
                        var g = new GoodsData { Type = (GoodsType)rnd.Next(0, 3), PriceType = t, PriceValue = rnd.Next(0, 40), Health = rnd.Next(0, 2) };
                        desc = $"goods {g.PriceType} {g.PriceValue}";
                        var r = w.Store.Buy(g);
                        // The same spending rules as a plain spend. A price of zero goes to the
                        // next branch, which also expects success and takes nothing. Health on the
                        // goods is not booked, so the player's own health must not move.
                        if (t == UserAssetType.Energy && m.Inf > 0 && g.PriceValue > 0) Assert.True(r);
                        else if (m.A[t] >= g.PriceValue) { Assert.True(r); m.A[t] -= g.PriceValue; if (t == UserAssetType.Star) m.StarUsed += g.PriceValue; }
                        else Assert.False(r);
                        break;
                    }
                    case 6:
                    {
                        desc = "full save";
                        // The flag is drawn at random, so the stored text must match the held
                        // record with either value.
                        w.Store.SaveUserData(null, rnd.Next(2) == 0);
                        saved = m.Clone();
                        var held = GameJson.ToJson(w.Store.GetUserData());
                        Assert.Equal(held, w.StoredJson());
                        break;
                    }
                    case 7:
                    {
                        var v = rnd.Next(1, 10);
                        desc = $"exp {v}";
                        w.Store.IncreaseExperience(null, v);
                        m.Exp += v;
                        break;
                    }
                    case 8:
                    {
                        var lvl = rnd.Next(1, m.Level + 1);
                        desc = $"win {lvl}";
                        w.Store.LevelSuccess(lvl);
                        // Only a win on the current level moves the player on. With Level 4,
                        // winning 2 changes nothing and winning 4 gives 5.
                        if (lvl == m.Level) m.Level++;
                        break;
                    }
                    case 9:
                    {
                        // kill and restart: the stored record comes back
                        desc = "kill+restart";
                        // Read before the restart, because its timestamp sets the time away and
                        // its version is the base for the check below.
                        var storedJson = w.StoredJson();
                        w.Dispose();
                        w = new StoreWorld(new FilePreferenceStore(path), clock: clock);
                        // Goes back to the last stored state, which drops the steps since then.
                        // This also catches a step that wrote to the record without refreshing
                        // `saved`.
                        m = saved.Clone();
                        var back = GameJson.FromJson<UserData>(storedJson);
                        Away(m, w.Now - back.LastSavedTimestamp);
                        var now = w.Store.GetUserData();
                        // A start may keep the version or raise it by one, but not lower it or
                        // jump further.
                        Assert.True(now.Version >= back.Version && now.Version <= back.Version + 1, $"version {back.Version} -> {now.Version}");
                        break;
                    }
                    case 10:
                    {
                        desc = "quit+restart";
                        // Unlike a kill, a quit must keep everything held, so `m` is not rolled
                        // back.
                        w.Store.OnQuit();
                        var storedJson = w.StoredJson();
                        w.Dispose();
                        w = new StoreWorld(new FilePreferenceStore(path), clock: clock);
                        var now = w.Store.GetUserData();
                        var back = GameJson.FromJson<UserData>(storedJson);
                        Away(m, w.Now - back.LastSavedTimestamp);
                        saved = m.Clone();
                        Assert.True(now.Version >= back.Version && now.Version <= back.Version + 1, $"version {back.Version} -> {now.Version}");
                        break;
                    }
                    case 11:
                    {
                        // Below zero the clock is set back during the pause, which must count as
                        // no time away.
                        var secs = rnd.Next(-4000, 20000);
                        desc = $"pause {secs}s resume";
                        w.Store.OnPause();
                        saved = m.Clone();
                        // Taken after OnPause and before the clock moves, so the time away is
                        // measured from the timestamp held during the pause.
                        var ls = w.Store.GetUserData().LastSavedTimestamp;
                        clock.Advance(TimeSpan.FromSeconds(secs));
                        var nowTs = w.Now;
                        w.Store.OnResume();
                        Away(m, nowTs - ls);
                        // The stored state now includes the time away, so a later kill must not
                        // lose it.
                        saved = m.Clone();
                        break;
                    }
                    case 12:
                    {
                        // A copy from another device: newer, same level, with more Rings; adopted once, and the
                        // same copy offered again changes nothing.
                        var other = w.Store.GetUserData();
                        other.Version += 2;
                        other.GetAsset(UserAssetType.Ring).Value += 7;
                        // Each offer is parsed afresh from this text, so the second one is equal
                        // in content but not the same object as the first.
                        var text = GameJson.ToJson(other);
                        desc = "adopt newer copy twice";
                        Assert.True(w.Store.MergeUserData(GameJson.FromJson<UserData>(text)));
                        m.A[UserAssetType.Ring] += 7;
                        // The adopted copy counts the time since its own save as time away.
                        Away(m, w.Now - other.LastSavedTimestamp);
                        saved = m.Clone();
                        var afterFirst = GameJson.ToJson(w.Store.GetUserData());
                        // Adopting must also write the record, not only change what is held.
                        Assert.Equal(afterFirst, w.StoredJson());
                        Assert.False(w.Store.MergeUserData(GameJson.FromJson<UserData>(text)));
                        Assert.Equal(afterFirst, GameJson.ToJson(w.Store.GetUserData()));
                        break;
                    }
                    case 13:
                    {
                        var n = rnd.Next(1, 3);
                        desc = $"wheel {n}";
                        // The wheel's tries are not in the ledger, so this step checks that using
                        // them leaves the followed values alone.
                        w.Store.DecreaseFortunaTryCount(n);
                        break;
                    }
                    case 14:
                    {
                        // Play on with the game open: the energy and infinite-energy countdowns run.
                        var secs = rnd.Next(1, 900);
                        desc = $"play {secs}s";
                        var tries = w.Store.GetUserData().FortunaTryCount;
                        // Two half-second frames make each second, and the clock and frame time
                        // advance together.
                        for (var f = 0; f < secs * 2; f++)
                        {
                            clock.Advance(TimeSpan.FromSeconds(0.5));
                            w.Host.StepFrames(1, 0.5f);
                        }
                        var now = Read(w.Store);
                        var e = m.A[UserAssetType.Energy];
                        var gained = now.A[UserAssetType.Energy] - e;
                        // In play a point comes every 300 seconds, and a countdown may already be
                        // partly run, so one extra is allowed. Playing 700 seconds from 4 gains 2
                        // or 3, while from 9 it gains 1.
                        var most = e >= 10 ? 0 : Math.Min(10 - e, secs / 300 + 1);
                        var least = e >= 10 ? 0 : Math.Min(10 - e, secs / 300);
                        Assert.True(gained >= least && gained <= most, $"seed {seed} step {step}: {secs}s of play from {e} gained {gained}");
                        // Within those bounds the ledger takes the store's figure, since it
                        // doesn't follow the countdown's phase.
                        m.A[UserAssetType.Energy] = now.A[UserAssetType.Energy];
                        var used = m.Inf - now.Inf;
                        // The same allowance by the minute: 150 seconds use 2 or 3 minutes, but no
                        // more than were left.
                        var mostMin = Math.Min(m.Inf, secs / 60 + 1);
                        var leastMin = Math.Min(m.Inf, secs / 60);
                        Assert.True(used >= leastMin && used <= mostMin, $"seed {seed} step {step}: {secs}s of play used {used} of {m.Inf} minutes");
                        m.Inf = now.Inf;
                        break;
                    }
                }
                log.Add(desc);
                var got = Read(w.Store);
                // Names the seed and the last eight steps, which is enough to replay and trace a
                // failure.
                var msg = $"seed {seed} step {step} {desc}\nwant {Show(m)}\ngot  {Show(got)}\n" + string.Join("; ", log.TakeLast(8));
                Assert.True(Show(m) == Show(got), msg);
            }
        }
        finally { w.Dispose(); }
    }
}
