namespace StreetChain.Game;

/// <summary>The kinds of event an analytics client knows: the game's own, and the client's standard ones.</summary>
public enum AnalyticsEventKind
{
    Custom,
    /// <summary>The standard user sign-up, with the network used to sign up.</summary>
    SignUp,
    /// <summary>The standard social share.</summary>
    Share,
    /// <summary>The standard acceptance of something shared.</summary>
    ShareAccept,
}

/// <summary>The social networks the analytics client names in its standard events.</summary>
public enum AnalyticsSocialNetwork
{
    Facebook,
}

/// <summary>
/// One analytics event: its name and its parameters in the order they were added (values are whole numbers,
/// texts or enum members). A standard event also carries the network and, for a share, its share type.
/// </summary>
public sealed class AnalyticsEvent
{
    /// <summary>The names the standard events are written under.</summary>
    public const string SignUpName = "sign_up";
    public const string ShareName = "share";
    public const string ShareAcceptName = "share_accept";

    /// <summary>The client's share type for invitations.</summary>
    public const string InviteShareType = "invite";

    public AnalyticsEvent(string name, AnalyticsEventKind kind = AnalyticsEventKind.Custom)
    {
        Name = name;
        Kind = kind;
    }

    public string Name { get; }
    public AnalyticsEventKind Kind { get; }
    public AnalyticsSocialNetwork? Network { get; init; }
    public string? ShareType { get; init; }
    public List<KeyValuePair<string, object>> Parameters { get; } = new();

    public AnalyticsEvent Add(string key, object value)
    {
        Parameters.Add(new KeyValuePair<string, object>(key, value));
        return this;
    }

    public object? this[string key] => Parameters.FirstOrDefault(p => p.Key == key).Value;

    public override string ToString() =>
        Name + "(" + string.Join(", ", Parameters.Select(p => p.Key + "=" + p.Value)) + ")";
}

/// <summary>The analytics service's client: takes each event as it happens. It must never throw into the game.</summary>
public interface IAnalyticsClient
{
    void Send(AnalyticsEvent e);
}

/// <summary>No analytics: events go nowhere.</summary>
public sealed class NoAnalyticsClient : IAnalyticsClient
{
    public void Send(AnalyticsEvent e) { }
}

/// <summary>
/// Keeps every event in memory, and the calls of the senders that send nothing (see
/// <see cref="GamePlatform.onAnalyticsHook"/>): for tests, and for looking at what a session reported.
/// </summary>
public sealed class MemoryAnalyticsClient : IAnalyticsClient
{
    public List<AnalyticsEvent> Events { get; } = new();
    public List<(string Sender, string Argument)> Hooks { get; } = new();

    /// <summary>Plugs a new recorder into the platform of this run.</summary>
    public static MemoryAnalyticsClient Attach(GamePlatform platform)
    {
        var recorder = new MemoryAnalyticsClient();
        platform.Analytics = recorder;
        platform.onAnalyticsHook += (s, a) => recorder.Hooks.Add((s, a));
        return recorder;
    }

    public void Send(AnalyticsEvent e) => Events.Add(e);
}

/// <summary>Reports the progress store's purchases and completed quests through <see cref="AnalyticEvents"/>.</summary>
public sealed class AnalyticEventsProgress : IProgressAnalytics
{
    public void BuyUserAsset(UserAssetType type, int count) => AnalyticEvents.sendBuyUserAsset(type, count);
    public void BuyResource(string type, int amount) => AnalyticEvents.sendBuyResource(type, amount);
    public void QuestComplete(QuestConditionType condition, string questId) => AnalyticEvents.sendQuestComplete(condition, questId);
}
