using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The game's named timers on the timer service and what their ticks do: energy regeneration, the infinite-energy
/// countdown, the fortune-wheel refill, the gift-check throttle, the friends-cache lifetime, the fight's board
/// examination, the PvP invitation wait and the countdowns of UI widgets. Started for the progress at start-up,
/// stopped on pause and started again on resume.
/// </summary>
public sealed class GameTimers
{
    public const string ENERGY_TIMER_CODE = "ENERGY_TIMER_CODE";
    public const string INFINITY_ENERGY_TIMER_CODE = "INFINITY_ENERGY_TIMER_CODE";
    public const string FORTUNA_TIMER_CODE = "FORTUNA_TIMER_CODE";
    public const string GIFTCACHE_TIMER_CODE = "GIFTCACHE_TIMER_CODE";
    public const string CLEARFRENDSCACHE_TIMER_CODE = "CLEARFRENDSCACHE_TIMER_CODE";
    public const string CHECK_CONSISTENCY_TIMER_CODE = "CHECK_CONSISTENCY_TIMER_CODE";
    public const string PVP_WAIT_TIMER_CODE = "PVP_WAIT_TIMER_CODE";
    public const string UI_TIMER_CODE_ = "UI_TIMER_CODE_";

    private const float InfinityEnergyPeriod = 60f;
    private const float CacheLifetime = 600f;
    private const float CheckConsistencyDelay = 3f;
    private const float PvpWaitTime = 25f;

    private static GameTimers? instance;
    private World? world;

    /// <summary>The game timers of the run (of the current world: a new world, as tests make, starts afresh).</summary>
    public static GameTimers Instance
    {
        get
        {
            var w = World.Current;
            if (instance == null || instance.world != w) instance = new GameTimers { world = w };
            return instance;
        }
    }

    public event Action<int>? onTimerFortuna;
    public event Action<int>? onTimerEnergy;
    public event Action? onClearGiftCache;
    public event Action? onCheckConsistency;
    public event Action? onPvpWait;
    public event Action<string, int>? onUITimer;

    /// <summary>
    /// Raised when the social friends cache must be forgotten (its lifetime ended, or the game was paused). The
    /// social client subscribes its cache clearing here.
    /// </summary>
    public event Action? onClearFriendsCache;

    private bool init;
    private int prevEnergyTimerCount;
    // The idle board's examination was waiting when the timers stopped: it runs in full once they start again,
    // or a board without a chain would stay unmixed and the fight could go no further.
    private bool examinationDue;
    // The PvP wait runs on through a pause, but no one hears its end until the timers start again.
    private bool pvpWaitHeld;
    // Stopped by a pause and not started since. The desktop's game plays on behind another window meanwhile, and
    // energy may change there: the countdown is then left where the pause kept it, for the resume to start.
    private bool stopped;

    // Wall-clock seconds of the energy countdown's ticks of the last hour. A phone stops the timers while an
    // advert plays, and the watching time is credited afterwards; the desktop's advert plays over a running game,
    // whose countdown has already counted those seconds, so only the seconds it did not count are credited.
    private readonly Queue<long> energyTickTimes = new();
    private const long KeptTickSeconds = 3600;
    private TimerController? attached;

    /// <summary>Whether ticks are being handled.</summary>
    public bool IsInitialized => init && attached.IsAlive();

    private static TimerController? Service => TimerController.Exists ? TimerController.Instance : null;

    /// <summary>Starts the game timers for the progress record and begins handling their ticks.</summary>
    public void Init(UserData uData)
    {
        ArgumentNullException.ThrowIfNull(uData);
        var service = Service;
        if (service == null) return;
        if (init && ReferenceEquals(attached, service)) throw new ArgumentException("Timers Initialized again");
        Detach();
        stopped = false;
        StartRecordTimers(service, uData, false);
        service.onTimer += OnTimer;
        attached = service;
        init = true;
        if (examinationDue)
        {
            examinationDue = false;
            StartCheckConsistency();
        }
        // The cache lifetimes started while the timers stood (a reply heard behind another window) and already
        // over end now: the gift check had stayed shut until the next pause.
        foreach (var code in new[] { GIFTCACHE_TIMER_CODE, CLEARFRENDSCACHE_TIMER_CODE })
            if (service.GetTimer(code) is { } cache && !cache.IsStarted() && cache.GetCurCount() == 0) OnTimer(code, cache);
        // A PvP wait that ran out while the timers were stopped ends now (a wait stopped meanwhile is gone).
        if (pvpWaitHeld && service.GetTimer(PVP_WAIT_TIMER_CODE) is { } wait && !wait.IsStarted())
        {
            service.RemoveTimer(PVP_WAIT_TIMER_CODE);
            onPvpWait?.Invoke();
        }
        pvpWaitHeld = false;
    }

    /// <summary>
    /// Sets the energy, infinite-energy and fortune-wheel countdowns for a record that has replaced the one they
    /// were started for (an adopted server copy): each runs as it would had the game started with that record, and
    /// one the record has no use for is stopped. Without it a copy below the energy maximum regained no energy, and
    /// a wheel with no tries left kept its button locked at 00:00, until the next energy change or start.
    /// </summary>
    public void StartRecordTimers(UserData uData)
    {
        ArgumentNullException.ThrowIfNull(uData);
        var service = Service;
        if (service != null) StartRecordTimers(service, uData, true);
    }

    private void StartRecordTimers(TimerController service, UserData uData, bool replacing)
    {
        var energy = GameResources.Instance.GetGameData().EnergyData;
        if (uData.GetAsset(UserAssetType.Energy).Value < energy.MaxIncreaseCount) StartEnergyTimer();
        else
        {
            if (replacing) StopEnergyTimer();
            prevEnergyTimerCount = 0;
            onTimerEnergy?.Invoke(0);
        }

        if (uData.InfinityEnergyDuration > 0) StartInfinityEnergyTimer();
        else if (replacing) StopInfinityEnergyTimer();

        // A clock that went back since the last try gives no longer wait than the full delay. A count of tries
        // below 0 (a damaged record or server copy) is none left: it had neither a countdown nor a refill, and
        // the wheel stayed locked for good.
        var delay = FortunaDelaySeconds();
        var noTries = uData.FortunaTryCount <= 0;
        var rest = noTries
            ? Math.Min(delay, delay - DateTimeUtill.SecondsSince(uData.FortunaLastTry, uData.GetCurrentTimestamp(), World.Current.WallClock)) : 0;
        if (rest > 0) StartFortunaTimer((uint)Math.Min(rest, uint.MaxValue));
        else
        {
            if (noTries) uData.ResetFortunaTryCount();
            if (replacing) service.RemoveTimer(FORTUNA_TIMER_CODE);
        }
    }

    /// <summary>On pause: keeps the energy countdown and a waiting board examination, removes every timer but the
    /// PvP wait and stops handling ticks.</summary>
    public void Stop()
    {
        var service = Service;
        if (service != null)
        {
            var energy = service.GetTimer(ENERGY_TIMER_CODE);
            if (energy != null) prevEnergyTimerCount = energy.GetCurCount();
            // A second stop before a start (two pause notices in a row) finds the waits already stopped: what the
            // first stop held stays held, or the board's examination never came back and the fight stood still.
            examinationDue = service.GetTimer(CHECK_CONSISTENCY_TIMER_CODE)?.IsStarted() == true || (!init && examinationDue);
            pvpWaitHeld = service.GetTimer(PVP_WAIT_TIMER_CODE)?.IsStarted() == true || (!init && pvpWaitHeld);
            service.StopAll(new[] { PVP_WAIT_TIMER_CODE });
        }
        onClearFriendsCache?.Invoke();
        ParametersController.Instance.SetParameter(ParametersController.RECEIVED_GIFT_CACHE_UPDATED, false);
        Detach();
        stopped = true;
    }

    private void Detach()
    {
        if (attached != null) attached.onTimer -= OnTimer;
        attached = null;
        init = false;
    }

    /// <summary>
    /// Runs the energy countdown, on from the seconds a pause kept. While the timers stand (paused) nothing starts:
    /// a countdown run then was heard by no one, and its seconds were counted again by the resume's time away.
    /// </summary>
    public void StartEnergyTimer()
    {
        var service = Service;
        if (service == null || stopped) return;
        var timer = service.AddTimer(ENERGY_TIMER_CODE);
        if (timer.IsStarted()) return;
        timer.SetPeriod(1f).SetCount(EnergyCount()).Start();
        if (prevEnergyTimerCount > 0)
        {
            timer.SetCurCount(prevEnergyTimerCount);
            prevEnergyTimerCount = 0;
        }
    }

    /// <summary>Stops the energy countdown (at the maximum): the next one starts from the full time, also after a pause.</summary>
    public void StopEnergyTimer()
    {
        if (stopped) prevEnergyTimerCount = 0;
        Service?.GetTimer(ENERGY_TIMER_CODE)?.Stop();
    }

    public void StartInfinityEnergyTimer()
    {
        var service = Service;
        if (service == null) return;
        var timer = service.GetTimer(INFINITY_ENERGY_TIMER_CODE);
        if (timer == null) timer = service.AddTimer(INFINITY_ENERGY_TIMER_CODE).SetPeriod(InfinityEnergyPeriod);
        timer.Start();
    }

    public void StopInfinityEnergyTimer() => Service?.RemoveTimer(INFINITY_ENERGY_TIMER_CODE);

    /// <summary>Counts the given seconds (the full refill delay when 0) until the fortune-wheel tries come back.</summary>
    public void StartFortunaTimer(uint timerCount)
    {
        var service = Service;
        if (service == null) return;
        var count = timerCount > 0 ? timerCount : (uint)Math.Clamp(FortunaDelaySeconds(), 1, uint.MaxValue);
        service.AddTimer(FORTUNA_TIMER_CODE).SetPeriod(1f).SetCount(count).Start();
    }

    /// <summary>Starts, or starts again, the 600-second wait before gifts may be checked again.</summary>
    public void StarGiftCach() => Service?.AddTimer(GIFTCACHE_TIMER_CODE).SetPeriod(CacheLifetime).SetCount(1).Start();

    public void StartClearFrendsCache()
    {
        var service = Service;
        if (service == null) return;
        var timer = service.AddTimer(CLEARFRENDSCACHE_TIMER_CODE);
        if (!timer.IsStarted()) timer.SetPeriod(CacheLifetime).SetCount(1).Start();
    }

    // The game plays on while the timers stand (the desktop's window in the background: a turn drawn just before
    // the click away, or the opponent's, ends there). A wait asked for then would end with no one to hear it, so
    // it is held like one that was waiting when they stopped: the examination runs again in full once they start,
    // a PvP wait that ran out meanwhile ends then.
    public void StartCheckConsistency()
    {
        if (!init && Service != null) examinationDue = true;
        Restart(CHECK_CONSISTENCY_TIMER_CODE, CheckConsistencyDelay);
    }

    public void StopCheckConsistency()
    {
        examinationDue = false;
        Service?.RemoveTimer(CHECK_CONSISTENCY_TIMER_CODE);
    }

    public void StartPvpWait()
    {
        if (!init && Service != null) pvpWaitHeld = true;
        Restart(PVP_WAIT_TIMER_CODE, PvpWaitTime);
    }

    public void StopPvpWait() => Service?.RemoveTimer(PVP_WAIT_TIMER_CODE);

    private static void Restart(string code, float period)
    {
        var service = Service;
        if (service == null) return;
        service.RemoveTimer(code);
        service.AddTimer(code).SetPeriod(period).SetCount(1).Start();
    }

    /// <summary>A one-second countdown of <paramref name="count"/> ticks for a widget; null without a timer service.</summary>
    public Timer? StartUITimer(string code, uint count)
    {
        var service = Service;
        if (service == null) return null;
        var full = UI_TIMER_CODE_ + code;
        service.GetTimer(full)?.Stop();
        return service.AddTimer(full).SetPeriod(1f).SetCount(count).Start();
    }

    public void StopUITimer(string code) => Service?.GetTimer(UI_TIMER_CODE_ + code)?.Stop();

    /// <summary>
    /// Credits the energy countdown with the seconds spent watching an advert that began at
    /// <paramref name="startTime"/> (local whole seconds). At most one Energy point comes from this, however long
    /// the advert ran.
    /// </summary>
    public void IncreaseEnergyTimerByTime(long startTime)
    {
        var timer = Service?.GetTimer(ENERGY_TIMER_CODE);
        if (timer == null || !timer.IsStarted()) return;
        var clock = World.Current.WallClock;
        var now = DateTimeUtill.ConvertToUnixTimestamp(clock.Now);
        var elapsed = DateTimeUtill.SecondsSince(startTime, now, clock) - CountedSince(startTime, now);
        if (elapsed <= 0) return;
        var left = timer.GetCurCount();
        if (timer.Update(elapsed > int.MaxValue ? int.MaxValue : elapsed) == 0) return;
        OnEnergyTick(timer);
        if (elapsed > left && timer.IsStarted())
        {
            // However long the advert ran, the new countdown keeps at least one second to go, so the timer
            // never holds a negative count (which would stop energy regeneration).
            var rest = left + (long)(timer.GetCount() ?? 0) - elapsed;
            timer.SetCurCount((int)Math.Clamp(rest, 1, int.MaxValue));
        }
    }

    private void NoteEnergyTick()
    {
        var now = DateTimeUtill.ConvertToUnixTimestamp(World.Current.WallClock.Now);
        while (energyTickTimes.Count > 0 && energyTickTimes.Peek() < now - KeptTickSeconds) energyTickTimes.Dequeue();
        energyTickTimes.Enqueue(now);
    }

    /// <summary>
    /// The seconds the energy countdown counted itself after <paramref name="startTime"/> until now (the ticks
    /// within the starting second are left out: they may have come before the advert began).
    /// </summary>
    private long CountedSince(long startTime, long now)
    {
        long counted = 0;
        foreach (var t in energyTickTimes)
            if (t > startTime && t <= now) counted++;
        return counted;
    }

    private void OnTimer(string code, Timer timer)
    {
        if (!init) return;
        switch (code)
        {
            case ENERGY_TIMER_CODE:
                NoteEnergyTick();
                OnEnergyTick(timer);
                break;
            case INFINITY_ENERGY_TIMER_CODE:
                if (!GameResources.Instance.DecreaseInfinityEnergy(1)) StopInfinityEnergyTimer();
                break;
            case FORTUNA_TIMER_CODE:
                if (IsLastTick(timer)) GameResources.Instance.ResetFortunaTryCount();
                onTimerFortuna?.Invoke(timer.GetCurCount());
                break;
            case GIFTCACHE_TIMER_CODE:
                Debug.Log("Timer ----------- GIFTCACHE_TIMER_CODE");
                ParametersController.Instance.SetParameter(ParametersController.RECEIVED_GIFT_CACHE_UPDATED, false);
                onClearGiftCache?.Invoke();
                break;
            case CLEARFRENDSCACHE_TIMER_CODE:
                onClearFriendsCache?.Invoke();
                break;
            case CHECK_CONSISTENCY_TIMER_CODE:
                onCheckConsistency?.Invoke();
                break;
            case PVP_WAIT_TIMER_CODE:
                onPvpWait?.Invoke();
                break;
            default:
                if (code.StartsWith(UI_TIMER_CODE_, StringComparison.Ordinal))
                    onUITimer?.Invoke(code.Substring(UI_TIMER_CODE_.Length), timer.GetCurCount());
                break;
        }
    }

    private void OnEnergyTick(Timer timer)
    {
        if (IsLastTick(timer))
        {
            var res = GameResources.Instance;
            var max = res.GetGameData().EnergyData.MaxIncreaseCount;
            // The asset change re-evaluates the countdown: started again below the maximum, stopped at it.
            if (res.GetUserData().GetAsset(UserAssetType.Energy).Value < max) res.ChangeUserAsset(UserAssetType.Energy, 1, false);
        }
        onTimerEnergy?.Invoke(timer.GetCurCount());
    }

    private static bool IsLastTick(Timer timer) => !timer.IsStarted() && timer.GetCurCount() == 0;

    // Counted in 64 bits and held to what a countdown can count: a configured time too long for 32 bits had wrapped
    // round to a few seconds (a point of energy every second for a minute count in the tens of millions).
    private static uint EnergyCount() =>
        (uint)Math.Clamp(GameResources.Instance.GetGameData().EnergyData.IncreaseTime * 60L, 1, uint.MaxValue);

    private static long FortunaDelaySeconds() => (long)GameResources.Instance.GetGameData().FortunaData.Delay * 60;
}
