using System.Text.Json.Nodes;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// Joins a fight's <see cref="PvpFightSession"/> to the PvP connection: what the session sends goes out through the
/// <see cref="PvpController"/>, and the fight's messages come in to the session once their signature is verified
/// and, for the ones the opponent relays, their sender is the current opponent. The handlers are registered when
/// the fight starts and removed when it ends (<see cref="Dispose"/>). A payload that cannot be read is logged and
/// dropped; the game never stops on one.
/// </summary>
public sealed class PvpControllerLink : IPvpTurnLink, IDisposable
{
    private readonly PvpController controller;
    private readonly List<(string Name, SocketController.Handler Handler)> handlers = new();

    public PvpControllerLink(PvpController controller) => this.controller = controller ?? throw new ArgumentNullException(nameof(controller));

    public void SendTurn(PvpTurn turn) => controller.SendTurn(turn);
    public void SendRepositionTileItem(PvpTurn turn) => controller.SendRepositionTileItem(turn);
    public void SendTurnTimeIsOver() => controller.SendTurnTimeIsOver();
    public void SendTurnTimeOverOther(int count) => controller.SendTurnTimeOverOther(count);

    /// <summary>The session hears the fight's messages; enemy() answers the opponent's start and current health.</summary>
    public void Register(PvpFightSession session, Func<(int Start, int Health)> enemy)
    {
        Relayed("pvp:game:turn", data => session.OnGameTurn(Record(data)));
        Relayed("pvp:game:reposition-tile-item", data => session.OnRepositionTileItem(Record(data)));
        Relayed("pvp:game:enemy-turn-time-is-over", _ => session.OnEnemyTurnTimeIsOver());
        Relayed("pvp:game:enemy-capitulate", _ => { var (s, h) = enemy(); session.OnEnemyCapitulate(s, h); });
        Relayed("pvp:game:enemy-can-not-collect", _ => session.OnEnemyCanNotCollect());
        FromServer("pvp:game:turn-time-is-over", _ => session.OnTurnTimeIsOver());
        FromServer("pvp:not-found", _ => { var (s, h) = enemy(); session.OnEnemyNotFound(s, h); });
        FromServer("pvp:game:other-disconnect", _ => { var (s, h) = enemy(); session.OnOtherDisconnect(s, h); });
        FromServer("pvp:game:loss", data =>
        {
            Debug.Log("PvP loss declared by the server: " + (PvpJson.Text(data, "reason") ?? "no reason"));
            session.OnGameLoss();
        });
    }

    /// <summary>The relayed record's text: the Base64 of its "data" member.</summary>
    internal static string Record(JsonNode data) =>
        B64X.FromB64(PvpJson.Text(data, "data") ?? throw new FormatException("The message carries no data"));

    /// <summary>A message relayed from a player: heard only when signed and sent by the current opponent.</summary>
    internal void Relayed(string name, Action<JsonNode> run) => Add(name, payload =>
    {
        var data = controller.Extract(payload);
        if (controller.checkEnemyId(data)) run(data);
        else Debug.LogWarning($"The message {name} is dropped: it does not come from the current opponent");
    });

    /// <summary>A message of the server itself: heard only when signed for this connection and carrying no sender.</summary>
    internal void FromServer(string name, Action<JsonNode> run) => Add(name, payload => run(controller.ExtractFromServer(payload, name)));

    private void Add(string name, Action<JsonNode?> handle)
    {
        SocketController.Handler handler = (n, payload) =>
        {
            try { handle(payload); }
            catch (Exception e) when (SocketController.IsRefusal(e))
            {
                Debug.LogError($"The message {n} is dropped: {e.Message}");
            }
        };
        controller.On(name, handler);
        handlers.Add((name, handler));
    }

    public void Dispose()
    {
        foreach (var (name, handler) in handlers) controller.Off(name, handler);
        handlers.Clear();
    }
}
