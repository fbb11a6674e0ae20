using System.Globalization;
using System.Numerics;
using System.Text;
using StreetChain.Engine;
using StreetChain.Game;
using StreetChain.Game.Tests.Fight;

namespace StreetChain.Game.Tests.Scenes;

/// <summary>
/// A player who never pays, through the whole map: a new player on the real scenes, who presses only what is on
/// screen (the map's level buttons and districts, the windows' buttons, the board's cells) and draws the longest
/// chain, preferring the colours the level's targets still need. Between fights it takes the daily bonus, spins
/// the wheel, takes what the quests and the hideout give, and spends its coins as a thrifty player would: the gym
/// and the equipment shop when a purchase leaves enough for a rescue. Short of energy it puts the game away and
/// comes back when the energy has grown (the clock moved while the game is in the background). It records each
/// level's tries and what they left, and the faults it met on the way.
/// </summary>
internal sealed class CampaignPlayer
{
    /// <summary>One try of a level: its end, the moves left, the assets and experience before and after.</summary>
    public sealed record Try(int Level, bool Won, int MovesLeft, int Turns, int MoneyBefore, int MoneyAfter, int ExpBefore, int ExpAfter,
        int Health, int Damage, bool Rescued);

    public readonly GameWorld W;
    public readonly List<Try> Tries = new();
    public readonly List<string> Faults = new();
    public readonly List<string> Log = new();
    /// <summary>Minutes the player waited away from the game for energy, by level.</summary>
    public readonly Dictionary<int, int> EnergyWaits = new();
    /// <summary>What the player bought or took, by what.</summary>
    public readonly Dictionary<string, int> Takes = new(StringComparer.Ordinal);
    public readonly HashSet<string> WindowsSeen = new(StringComparer.Ordinal);
    /// <summary>The levels whose story page the map showed, and the districts (city, district) whose map the player opened.</summary>
    public readonly HashSet<int> StoriesShown = new();
    public readonly HashSet<(int, int)> Districts = new();
    private StoryScene? lastStory;
    public int Frames;
    private readonly int exceptions0;

    /// <summary>Tries of one level before the player counts it as beyond a free player's patience.</summary>
    public int Patience = 25;

    public CampaignPlayer(int seed = 12345)
    {
        W = new GameWorld(language: "English", realFight: true, seed: seed);
        W.Boot(SceneNames.HistoryRolick);
        exceptions0 = W.Host.World.ExceptionCount;
        W.Click("HistoryRolick/NextButton");
        W.RunUntilScene(SceneNames.Location);
    }

    private UserData User => W.Store.GetUserData();
    private int Asset(UserAssetType t) => User.GetAsset(t).Value;
    public int Level => User.Level;

    private void Step(int n = 1)
    {
        for (var i = 0; i < n; i++)
        {
            W.Host.Step();
            Frames++;
        }
        CheckHealth();
    }

    private void CheckHealth()
    {
        if (W.Host.World.ExceptionCount != exceptionsSeen)
        {
            Fault("an exception in the game's code");
            exceptionsSeen = W.Host.World.ExceptionCount;
        }
        lock (W.Errors)
            if (W.Errors.Count > 0)
            {
                Fault("error logged: " + string.Join(" | ", W.Errors));
                W.Errors.Clear();
            }
        foreach (var t in Enum.GetValues<UserAssetType>())
            if (User.GetAsset(t).Value < 0) Fault($"{t} below zero: {User.GetAsset(t).Value}");
    }

    private int exceptionsSeen;

    public void Fault(string what)
    {
        var s = $"level {Level}, scene {W.ActiveScene} [{string.Join(",", W.Scenes.OpenWindows)}]: {what}";
        if (Faults.Count < 60 && !Faults.Contains(s)) Faults.Add(s);
    }

    private static ModalPanel? ShownPanel() =>
        Enum.GetValues<ModalPanelName>().Select(ModalPanels.GetPanel).FirstOrDefault(p => p?.IsShow() == true);

    private string? Top => W.Scenes.OpenWindows.Count > 0 ? W.Scenes.OpenWindows[^1] : null;

    private bool Busy => W.Scenes.IsLoading || W.Scenes.IsFading || W.Host.World.PointerGate.IsSettling;

    /// <summary>Waits until nothing is loading or fading, at most the frames given.</summary>
    private void Settle(int frames = 240)
    {
        for (var i = 0; i < frames && Busy; i++) Step();
        Step(3);
    }

    private bool Shown(string path) => W.Host.Find(path) is { activeInHierarchy: true };

    private bool TryClick(string path)
    {
        if (W.Host.Find(path) is not { activeInHierarchy: true } go) return false;
        if (go.GetComponent<Selectable>() is { } s && !s.IsInteractable()) return false;
        W.Click(path);
        Step(2);
        return true;
    }

    private void Back()
    {
        W.Host.Input.TapKey(KeyCode.Escape);
        Step(30);
    }

    /// <summary>The controls of the top layer, as the crawler finds them (for the log of windows first seen).</summary>
    private void NoteWindow(string name)
    {
        if (!WindowsSeen.Add(name)) return;
        Log.Add($"window {name} at level {Level}: " + string.Join(" ", InterfaceCrawler.Controls(W)));
    }

    /// <summary>Plays until the last level is won, a level beyond patience, or no way on; returns why it stopped.</summary>
    public string Play(int untilLevel)
    {
        exceptionsSeen = exceptions0;
        var stuckRounds = 0;
        while (true)
        {
            if (Level > untilLevel) return untilLevel >= W.Store.GetMapData().GetMaxLevel() ? AfterTheEnd() : $"level {untilLevel} won";
            var level = Level;
            var tries = Tries.Count(t => t.Level == level);
            if (tries >= Patience) return $"level {level} not won in {tries} tries";
            if (!ToLevelStart())
            {
                if (++stuckRounds > 3) return $"level {level}: no way to its start ({W.ActiveScene} [{string.Join(",", W.Scenes.OpenWindows)}])";
                continue;
            }
            stuckRounds = 0;
            PlayFight();
            if (Frames > 30_000_000) return "frame budget spent";
        }
    }

    /// <summary>
    /// The map's last level won: the end scene, its way to the map, and the last district's map, where the player
    /// may still replay its levels (its last level is played once more).
    /// </summary>
    private string AfterTheEnd()
    {
        if (W.ActiveScene == SceneNames.LevelSuccess) LeaveSuccess();
        Settle();
        if (W.ActiveScene != SceneNames.EndDizuraru)
        {
            Fault("the map's last level won, the end scene did not follow");
            return "no end scene";
        }
        W.Click(SceneNames.EndDizuraru + "/CloseButton");
        if (!W.Host.RunUntil(() => W.ActiveScene == SceneNames.City, 300)) Fault("the end scene's button did not lead to the city map");
        Settle();
        var map = W.Store.GetMapData();
        var last = map.GetLocation(map.GetMaxLevel());
        for (var round = 0; round < 20 && !(W.ActiveScene == SceneNames.Location && Top == null && ShownPanel() == null); round++)
        {
            Settle();
            if (ShownPanel() != null) Back();
            else if (Top is { } top) HandleMapWindow(top);
            else if (W.ActiveScene == SceneNames.City) PickDistrict(((int)last.X, (int)last.Y));
            else Back();
        }
        if (W.ActiveScene != SceneNames.Location || (App.CurrentCity, App.CurrentLocation) != ((int)last.X, (int)last.Y))
        {
            Fault($"after the end the last district's map did not open ({W.ActiveScene}, district {App.CurrentCity}.{App.CurrentLocation})");
            return "the end scene, no way back to the map";
        }
        var tries = Tries.Count;
        var price = W.Store.GetLevel(map.GetMaxLevel())!.LevelPrice;
        if (Asset(UserAssetType.Energy) < price && User.InfinityEnergyDuration <= 0) WaitForEnergy(price);
        W.TapLevel((int)last.Z);
        if (!W.Host.RunUntil(() => W.Host.World.Scenes.IsLoaded(SceneNames.LevelTarget), 60)) Fault("after the end the last level's button opened nothing");
        else
        {
            Step(3);
            W.Click("LevelTarget/Box/StartButton/Button");
            if (W.Host.RunUntil(() => W.ActiveScene == SceneNames.Game, 300)) PlayFight();
            else Fault("after the end the last level did not start again");
        }
        return Tries.Count > tries ? $"the end scene, then the last level replayed ({(Tries[^1].Won ? "won" : "lost")})" : "the end scene";
    }

    // ----- the map -----

    /// <summary>From wherever the game is: to the location map of the player's level, its windows dealt with, the
    /// coins spent and energy waited for, then the level's button and its start window's start button.</summary>
    private bool ToLevelStart()
    {
        for (var round = 0; round < 40; round++)
        {
            Settle();
            if (ShownPanel() is { } panel)
            {
                NoteWindow("panel " + panel.name);
                Back();
                continue;
            }
            if (Top != null)
            {
                HandleMapWindow(Top);
                continue;
            }
            switch (W.ActiveScene)
            {
                case SceneNames.City:
                    PickDistrict();
                    continue;
                case SceneNames.LevelSuccess:
                    LeaveSuccess();
                    continue;
                case SceneNames.LevelFailure:
                    LeaveFailure();
                    continue;
                case SceneNames.Location:
                    break;
                default:
                    Back();
                    continue;
            }
            var map = W.Store.GetMapData();
            var place = map.GetLocation(Level);
            if ((int)place.X != App.CurrentCity || (int)place.Y != App.CurrentLocation)
            {
                // The map shows another district: to the city and on to the player's.
                if (!TryClick("Location/BackButton")) Back();
                continue;
            }
            Districts.Add((App.CurrentCity, App.CurrentLocation));
            Errands();
            if (Top != null || ShownPanel() != null) continue;
            var price = W.Store.GetLevel(Level)!.LevelPrice;
            if (Asset(UserAssetType.Energy) < price && User.InfinityEnergyDuration <= 0) WaitForEnergy(price);
            W.TapLevel((int)place.Z);
            Step(5);
            if (!W.Host.RunUntil(() => W.Host.World.Scenes.IsLoaded(SceneNames.LevelTarget), 60)) continue;
            Step(3);
            NoteWindow(SceneNames.LevelTarget);
            W.Click("LevelTarget/Box/StartButton/Button");
            if (W.Host.RunUntil(() => W.ActiveScene == SceneNames.Game, 300)) return true;
        }
        return false;
    }

    /// <summary>A window over the map: its way ahead taken where a free player would take it, else closed.</summary>
    private void HandleMapWindow(string top)
    {
        NoteWindow(top);
        switch (top)
        {
            case SceneNames.DailyBonus:
                if (!TakeDailyBonus()) Back();
                break;
            case SceneNames.Fortuna:
                SpinWheel();
                break;
            case SceneNames.Story:
                // A press of the back key on a page still typing shows it whole; the next one closes it.
                if (W.Host.Find(SceneNames.Story)?.GetComponent<StoryScene>() is { Page: { } page } story && story != lastStory
                    && !StoriesShown.Add(page.Level))
                    Fault($"the story page of level {page.Level} shown again");
                lastStory = W.Host.Find(SceneNames.Story)?.GetComponent<StoryScene>();
                Back();
                break;
            default:
                Back();
                break;
        }
    }

    private bool TakeDailyBonus()
    {
        var allow = EngineObject.FindObjectsOfType<Button>()
            .Where(b => b.gameObject.scene.name == SceneNames.DailyBonus && b.gameObject.activeInHierarchy && b.IsInteractable()
                && b.gameObject.Path.Contains("/Allow/", StringComparison.Ordinal))
            .Select(b => b.gameObject.Path).FirstOrDefault();
        if (allow == null) return false;
        var before = Assets();
        var day = User.DailyBonus;
        W.Click(allow);
        Step(200);
        // Day d of the ladder pays its rung, every day after the last rung the greatest award.
        var data = W.Store.GetGameData().DailyBonusData;
        var rung = day <= data.DailyBonuses.Length ? data.DailyBonuses[day - 1] : data.GreatestBonus;
        var type = rung!.Type.ToUserAsset();
        if (type is { } t && t != UserAssetType.Energy && Asset(t) - before[t] != rung.Value)
            Fault($"the daily bonus of day {day} gave {Asset(t) - before[t]} {t}, its rung is {rung.Value}");
        Took("daily bonus", before);
        return true;
    }

    // The wheel turns after a clip watched to its end: the player watches it, closes it, and waits for the prize.
    private void SpinWheel()
    {
        var button = SceneNames.Fortuna + "/Box/TimerButton";
        for (var spins = 0; spins < 5 && User.FortunaTryCount > 0 && TryClick(button); spins++)
        {
            var before = Assets();
            var tries = User.FortunaTryCount;
            WatchClip();
            var wheel = W.Host.Find(SceneNames.Fortuna)?.GetComponent<FortunaScene>();
            W.Host.RunUntil(() => wheel == null || (!wheel.IsSpinning && User.FortunaTryCount < tries), 900);
            W.Host.StepSeconds(2f);
            if (User.FortunaTryCount >= tries) Fault("the wheel's clip was watched to its end, no spin followed");
            else if (wheel?.LastPrize is { Row: { } row } prize)
            {
                // The prize is a whole number in the row's [min, max), credited as it is.
                var rows = prize.Jackpot ? W.Store.GetGameData().FortunaData.Jackpot : W.Store.GetGameData().FortunaData.Prizes;
                if (!rows.Any(r => (r.UserAssetType, r.min, r.max) == (row.UserAssetType, row.min, row.max)) || prize.Amount < row.min || prize.Amount >= row.max)
                    Fault($"the wheel gave {prize.Amount} {row.UserAssetType}, its row is {row.min} to below {row.max}");
                var got = Asset(row.UserAssetType) - before[row.UserAssetType];
                if (row.UserAssetType != UserAssetType.Energy && got != prize.Amount) Fault($"the wheel showed {prize.Amount} {row.UserAssetType}, {got} came");
            }
            Took("wheel", before);
        }
        for (var i = 0; i < 10 && Top == SceneNames.Fortuna; i++)
        {
            Back();
            W.Host.StepSeconds(1f);
        }
    }

    /// <summary>A rewarded clip on show is watched to its end and closed with its button, as a player does.</summary>
    private void WatchClip()
    {
        if (!W.Host.RunUntil(() => EngineObject.FindObjectOfType<SponsoredClipOverlay>() is { Ended: true }, 60 * 40))
        {
            Fault("no clip played to its end");
            return;
        }
        W.Click(SponsoredClipOverlay.RootName + "/CloseButton");
        Step(5);
    }

    private Dictionary<UserAssetType, int> Assets() => Enum.GetValues<UserAssetType>().ToDictionary(t => t, Asset);

    private void Took(string what, Dictionary<UserAssetType, int> before)
    {
        var now = Assets();
        var gains = string.Join(" ", now.Where(p => p.Value != before[p.Key]).Select(p => $"{p.Key}{p.Value - before[p.Key]:+#;-#}"));
        Takes[what] = Takes.GetValueOrDefault(what) + 1;
        Log.Add($"level {Level}: {what} {gains}");
    }

    private void PickDistrict() => PickDistrict(((int)W.Store.GetMapData().GetLocation(Level).X, (int)W.Store.GetMapData().GetLocation(Level).Y));

    private void PickDistrict((int City, int District) place)
    {
        var map = W.Store.GetMapData();
        if (App.CurrentCity != place.City)
        {
            if (!TryClick(App.CurrentCity < place.City ? "City/NextCityButton" : "City/PrevCityButton")) Fault("no way to the player's city");
            Step(90);
            return;
        }
        var location = map.CityData[place.City - 1].LocationData.First(l => l.AccessOrder == place.District);
        var area = EngineObject.FindObjectsOfType<MapHitArea>()
            .FirstOrDefault(a => a.gameObject.activeInHierarchy && (a.transform.name == location.Id || a.transform.parent?.name == location.Id));
        if (area == null || Camera2D.main is not { } camera)
        {
            Fault($"district {location.Id} has no area to tap on the city map");
            Back();
            return;
        }
        var s = camera.WorldToScreenPoint(area.transform.position);
        W.Host.Click(new Vector2(s.X, s.Y));
        Step(10);
        if (!W.Host.RunUntil(() => W.ActiveScene == SceneNames.Location, 300)) Fault($"district {location.Id} tapped, its map did not open");
    }

    // Once per level reached: the wheel, the quests, the hideout, then the gym and the equipment shop.
    private int errandsDone;

    /// <summary>Coins and rings a thrifty player keeps back for skill cards and a rescue.</summary>
    private const int KeepMobile = 100, KeepRing = 10, KeepMoney = 10;

    private void Errands()
    {
        if (errandsDone == Level) return;
        errandsDone = Level;
        if (User.FortunaTryCount > 0 && OpenFromMenu("Fortuna", SceneNames.Fortuna)) SpinWheel();
        if (OpenFromMenu("Quest", SceneNames.Quest)) PressAll(SceneNames.Quest, "quest award", p => p.EndsWith("/Allow/Button", StringComparison.Ordinal));
        if (OpenFromMenu("Blathata", SceneNames.Blathata)) PressAll(SceneNames.Blathata, "hideout box", p => p.Contains("AwardBox", StringComparison.Ordinal));
        if (OpenFromMenu("Kachalka", SceneNames.Kachalka)) BuyWhileThrifty(SceneNames.Kachalka, "gym", () => GymRules.Offers(W.Store.GetGameData(), User)
            .Where(o => !o.Locked && o.Price != null).Select(o => (o.Exercise.Type.ToString(), o.Price!.Type, o.Price.Value)), "/Button");
        if (OpenFromMenu("Goods", SceneNames.Goods)) BuyWhileThrifty(SceneNames.Goods, "equipment", () => GoodsRules.Offers(W.Store.GetGameData(), User)
            .Where(o => !o.Locked).Select(o => (o.Item.Type.ToString(), o.Item.PriceType, o.Item.PriceValue)), "/BuyButton");
    }

    /// <summary>Presses the main menu's button and waits for its window; false when the menu has no such button yet.</summary>
    private bool OpenFromMenu(string button, string window)
    {
        Settle();
        if (Top is { } other && other != window) HandleMapWindow(other);
        if (Top != null || ShownPanel() != null) return false;
        if (!TryClick("Location/MainMenuPanel/" + button)) return false;
        if (!W.Host.RunUntil(() => W.Host.World.Scenes.IsLoaded(window), 60))
        {
            Fault($"the menu's {button} opened no window");
            return false;
        }
        Settle();
        NoteWindow(window);
        return true;
    }

    /// <summary>Presses each control of the window the filter picks (a prize, a box) once, then closes it.</summary>
    private void PressAll(string window, string what, Func<string, bool> pick)
    {
        foreach (var press in InterfaceCrawler.Controls(W).Where(c => c.Kind == InterfaceCrawler.Press.Tap && pick(c.Path)).ToList())
        {
            var before = Assets();
            var exp = User.Experience;
            if (Top != window || !TryClick(press.Path)) continue;
            W.Host.StepSeconds(2.5f);
            if (Top != window) Back();
            if (!Assets().SequenceEqual(before) || User.Experience != exp) Took(what, before);
        }
        while (Top == window) Back();
    }

    private int Kept(UserAssetType t) => t switch { UserAssetType.Mobile => KeepMobile, UserAssetType.Ring => KeepRing, UserAssetType.Money => KeepMoney, _ => int.MaxValue };

    /// <summary>Buys the first row on show the player can pay for and still keep its reserve, again and again
    /// (scrolling the list down to rows further on), then closes the shop.</summary>
    private void BuyWhileThrifty(string window, string what, Func<IEnumerable<(string Row, UserAssetType Type, int Price)>> offers, string button)
    {
        var scrolls = 0;
        for (var bought = 0; bought < 30 && Top == window; )
        {
            W.Host.StepSeconds(1.5f);
            var box = W.Host.Find(window + "/Box")?.transform;
            var reachable = InterfaceCrawler.Controls(W).Select(c => c.Path).ToHashSet(StringComparer.Ordinal);
            var payable = offers().Where(o => Asset(o.Type) - o.Price >= Kept(o.Type))
                .Select(o => (o.Type, o.Price, Path: box == null ? null : UnityUtill.FindByName(box, o.Row)?.gameObject.Path + button)).ToList();
            if (payable.Count == 0) break;
            var next = payable.FirstOrDefault(o => o.Path != null && reachable.Contains(o.Path));
            if (next.Path == null)
            {
                // The rows it can pay for lie further down the list: the wheel scrolls it.
                if (++scrolls > 8 || box == null) break;
                W.Host.Input.MoveTo(((RectTransform)box).GetWorldRect().center);
                W.Host.Input.Scroll(-3);
                Step(10);
                continue;
            }
            var before = Assets();
            if (!TryClick(next.Path)) break;
            W.Host.StepSeconds(2f);
            if (Asset(next.Type) != before[next.Type] - next.Price) Fault($"{what}: {next.Path} for {next.Price} {next.Type} took {before[next.Type] - Asset(next.Type)}");
            Took(what, before);
            bought++;
        }
        while (Top == window) Back();
    }

    /// <summary>Away from the game until the energy for the level has grown: the clock moves on in the background.</summary>
    private void WaitForEnergy(int price)
    {
        var offline = W.Store.GetGameData().EnergyData.IncreaseTimeOffline;
        var minutes = (price - Asset(UserAssetType.Energy)) * offline + 1;
        var app = AppController.Instance!;
        app.start = false;
        app.Report(true);
        W.Clock.Advance(TimeSpan.FromMinutes(minutes));
        app.Report(false);
        Step(5);
        EnergyWaits[Level] = EnergyWaits.GetValueOrDefault(Level) + minutes;
        if (Asset(UserAssetType.Energy) < price) Fault($"{minutes} minutes away gave {Asset(UserAssetType.Energy)} energy, the level takes {price}");
    }

    // ----- the fight -----

    private void PlayFight()
    {
        var level = App.CurrentLevel;   // the level fought (after the end a replayed one, below the player's)
        var moneyBefore = Asset(UserAssetType.Mobile);
        var expBefore = User.Experience;
        var assetsBefore = Assets();
        var winsBefore = User.GetSuccessCount(level);
        spentInFight.Clear();
        var gc = GameController.Instance!;
        var health = 0;
        var damage = 0;
        var turns = 0;
        var rescued = false;
        for (var guard = 0; guard < 20_000; guard++)
        {
            if (W.ActiveScene != SceneNames.Game) break;
            if (ShownPanel() is { } panel)
            {
                NoteWindow("panel " + panel.name);
                Back();
                continue;
            }
            if (Top is { } top)
            {
                if (Busy) { Step(); continue; }
                NoteWindow(top);
                if (top == SceneNames.LevelFailureHelp)
                {
                    // A free player gives up: the rescue costs rings or a clip.
                    if (!TryClick(SceneNames.LevelFailureHelp + "/Box/CapitulateButton")) Back();
                    Step(10);
                    if (ShownPanel() != null)
                    {
                        W.Host.Input.TapKey(KeyCode.Return);
                        Step(10);
                    }
                }
                else if (top == SceneNames.HeroSkill) PickSkill();
                else Back();
                continue;
            }
            if (gc.levelEnd.Asked != null)
            {
                Step();
                continue;
            }
            if (gc.education?.IsCurrentEducationType(EducationType.UseHeroSkill) == true && gc.IsTileInputAvaliable
                && gc.heroSkillButton is { } skill && skill.gameObject.activeInHierarchy && skill.IsInteractable())
            {
                W.Host.Click(((RectTransform)skill.transform).GetWorldRect().center);
                Step(40);
                continue;
            }
            if (InfoStep(gc))
            {
                W.Host.Click(((RectTransform)gc.education!.CloseButton!.transform).GetWorldRect().center);
                Step(40);
                continue;
            }
            if (!gc.IsTileInputAvaliable)
            {
                Step();
                continue;
            }
            if (health == 0 && gc.heroController is { } h) (health, damage) = (h.StartHealth, h.Damage);
            DrawChain(gc);
            turns++;
            Step(2);
        }
        if (W.ActiveScene == SceneNames.Game && gc.levelEnd.Asked == null)
            Fault($"the fight stalled: board takes touches {gc.IsTileInputAvaliable}, tutorial step {gc.education?.currentEducationStep?.Type}, windows [{string.Join(",", W.Scenes.OpenWindows)}]");
        var won = W.Host.RunUntil(() => W.ActiveScene is SceneNames.LevelSuccess or SceneNames.LevelFailure, 900)
            && W.ActiveScene == SceneNames.LevelSuccess;
        if (W.ActiveScene == SceneNames.Game) Fault("the fight never ended");
        var movesLeft = gc.restrictionsController?.currentTurnsCount ?? 0;
        Settle();
        if (won) CheckWinCredit(level, assetsBefore, expBefore, winsBefore);
        Tries.Add(new Try(level, won, movesLeft, turns, moneyBefore, Asset(UserAssetType.Mobile), expBefore, User.Experience, health, damage, rescued));
    }

    // What the skill cards of the fight on hand cost.
    private readonly Dictionary<UserAssetType, int> spentInFight = new();

    /// <summary>
    /// A won level pays what its fight collected plus its success award, divided by 1.5 for every earlier win
    /// (experience on the first win only): the assets and experience must have moved by exactly that.
    /// </summary>
    private void CheckWinCredit(int level, Dictionary<UserAssetType, int> before, int expBefore, int winsBefore)
    {
        var collected = GameController.CollectLevelAward;
        var table = W.Store.GetLevel(level)!.SuccessAwardData;
        var wins = winsBefore + 1;
        foreach (var t in new[] { UserAssetType.Mobile, UserAssetType.Ring, UserAssetType.Star, UserAssetType.Money })
        {
            var want = before[t] + collected.GetAsset(t) + LevelCredits.CalcAward(table?.GetAsset(t) ?? 0, wins, false) - spentInFight.GetValueOrDefault(t);
            if (Asset(t) != want) Fault($"win {wins} of level {level}: {t} {before[t]} -> {Asset(t)}, the rules give {want}");
        }
        var exp = expBefore + collected.Experience + (wins == 1 ? table?.Experience ?? 0 : 0);
        if (User.Experience != exp) Fault($"win {wins} of level {level}: experience {expBefore} -> {User.Experience}, the rules give {exp}");
    }

    private static bool InfoStep(GameController gc) => gc.education is { } e && e.HasCurrentEducationStep() && e.currentEducationStep!.ShowCloseButton
        && e.CloseButton != null && !e.IsCurrentEducationType(EducationType.Collect);

    // The skill window: the first card the player's assets pay for (a card it cannot pay opens a shop, which is
    // closed again), else the window is closed.
    private void PickSkill()
    {
        var cards = EngineObject.FindObjectsOfType<HeroSkillButton>()
            .Where(c => c.gameObject.scene.name == SceneNames.HeroSkill && c.gameObject.activeInHierarchy)
            .Select(c => c.gameObject.Path + "/Bg").OrderBy(p => p, StringComparer.Ordinal).ToList();
        foreach (var card in cards)
        {
            var before = Assets();
            if (!TryClick(card)) continue;
            Step(30);
            if (Top != SceneNames.HeroSkill)
            {
                if (Top == null)
                {
                    foreach (var (t, v) in before) spentInFight[t] = spentInFight.GetValueOrDefault(t) + v - Asset(t);
                    Took("skill card", before);
                    return;
                }
                Back();
            }
        }
        Back();
    }

    /// <summary>The tutorial's path while it shows one; else the longest chain of a colour the targets still need
    /// when it is nearly as long as the longest of all, else the longest.</summary>
    private void DrawChain(GameController gc)
    {
        List<Tile> chain;
        if (gc.education?.IsCurrentEducationType(EducationType.Collect) == true)
            chain = gc.education.GetPositions()!.Select(p => gc.GetTile((int)p.X, (int)p.Y)!).ToList();
        else
        {
            var any = FightEndSceneTests.LongestChain(gc, _ => true, 12);
            var needed = gc.targetController?.GetColorNecessaryGroup() ?? new List<TileItemTypeGroup>();
            var aimed = needed.Count > 0 ? FightEndSceneTests.LongestChain(gc, needed.Contains, 12) : new List<Tile>();
            chain = aimed.Count >= gc.SuccessCount && aimed.Count + 2 >= any.Count ? aimed : any;
        }
        if (chain.Count < gc.SuccessCount)
        {
            Step(60);
            return;
        }
        W.Host.Drag(chain.Select(t => FightSceneFixture.ScreenOf(t.X, t.Y)).ToArray());
    }

    // ----- the result screens -----

    private void LeaveSuccess()
    {
        W.Host.StepSeconds(LevelSuccessScene.CountDelay + LevelSuccessScene.CountTime + 0.2f);
        TryClick("LevelSuccess/NotDoubleButton");
        if (W.Host.RunUntil(() => Shown("LevelSuccess/NextButton"), 300)) TryClick("LevelSuccess/NextButton");
        W.Host.RunUntil(() => W.ActiveScene != SceneNames.LevelSuccess, 600);
    }

    private void LeaveFailure()
    {
        W.Host.StepSeconds(3f);
        var before = Assets();
        if (TryClick("LevelFailure/AwardButton1"))
        {
            W.Host.StepSeconds(3f);
            Took("consolation pick", before);
        }
        if (!TryClick("LevelFailure/CloseButton")) Back();
        W.Host.RunUntil(() => W.ActiveScene != SceneNames.LevelFailure, 600);
    }

    /// <summary>The table of levels: tries, wins, moves left, coins and experience, energy waits.</summary>
    public string Report()
    {
        var sb = new StringBuilder();
        sb.AppendLine("level tries wins movesLeft(best) coins(before->after) exp(before->after) hero wait(min)");
        foreach (var g in Tries.GroupBy(t => t.Level))
        {
            var first = g.First();
            var last = g.Last();
            var best = g.Where(t => t.Won).Select(t => t.MovesLeft).DefaultIfEmpty(-1).Max();
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{g.Key,5} {g.Count(),5} {g.Count(t => t.Won),4} {best,9} {first.MoneyBefore,6}->{last.MoneyAfter,-6} {first.ExpBefore,5}->{last.ExpAfter,-5} {first.Health}/{first.Damage} {EnergyWaits.GetValueOrDefault(g.Key)}"));
        }
        sb.AppendLine("takes: " + string.Join(", ", Takes.Select(p => $"{p.Key} {p.Value}")));
        return sb.ToString();
    }
}
