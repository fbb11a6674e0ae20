using System.Text.Json.Nodes;
using StreetChain.Game;
using StreetChain.Game.Tests.Scenes;
using StreetChain.Tests.Support;

namespace StreetChain.Game.Tests.Pvp;

/// <summary>The PvP connection's own states, over a connection the test drives itself.</summary>
public class SocketControllerTests
{
    private sealed class DrivenSocket : IPvpSocket
    {
        public string? Id { get; private set; }
        public bool Connected { get; set; }
        public event Action? Opened;
        public event Action<string>? Closed;
        public event Action<string>? Errored;
        public event Action<string, string?>? Received;
        public event Action? Pinged { add { } remove { } }
        public readonly List<string> Emitted = new();

        public Task ConnectAsync(string url, TimeSpan timeout)
        {
            Id = "own-id";
            Connected = true;
            Opened?.Invoke();
            return Task.CompletedTask;
        }

        public Task EmitAsync(string name, JsonNode payload)
        {
            lock (Emitted) Emitted.Add(name);
            return Task.CompletedTask;
        }

        public Task DisconnectAsync()
        {
            Connected = false;
            return Task.CompletedTask;
        }

        public void Dispose() { }
        public void Error() => Errored?.Invoke("test");
        public void Receive(string name) => Received?.Invoke(name, "{}");

        public void Close()
        {
            Connected = false;
            Closed?.Invoke("test");
        }
    }

    private static PvpController Connected()
    {
        var c = PvpController.GetInstance();
        c.Connect();
        Assert.True(SpinWait.SpinUntil(c.IsValid, 5000), "the driven connection opens");
        Assert.Equal("own-id", c.GetId());
        return c;
    }

    /// <summary>
    /// An error while the client is not connected leaves the error flag alone; one while connected sets it. A lost
    /// game closes the connection without a word to anyone; after a close the own id is gone.
    /// </summary>
    [Fact]
    public async Task AnErrorCountsOnlyWhileConnectedALostGameSendsNothingAndACloseForgetsTheId()
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        var factory = SocketController.SocketFactory;
        var socket = new DrivenSocket();
        SocketController.SocketFactory = () => socket;
        try
        {
            var c = Connected();
            socket.Connected = false;
            socket.Error();
            Assert.False(c.IsSocketError);
            socket.Connected = true;
            socket.Error();
            Assert.True(c.IsSocketError);

            c.SendLevelLoss();
            await c.Flush().WaitAsync(TimeSpan.FromSeconds(5));
            Assert.Empty(socket.Emitted);
            Assert.False(c.IsValid());
            Assert.False(c.IsSocketError);

            socket = new DrivenSocket();
            c = Connected();
            socket.Close();
            Assert.False(c.IsValid());
            Assert.Null(c.GetId());
        }
        finally { SocketController.SocketFactory = factory; }
    }

    /// <summary>A handler's refusal of a message is logged in its own words; a handler that fails on a fault of the
    /// game's code is logged with its stack and counted with the other exceptions (it read as a refused message).</summary>
    [Theory]
    [InlineData("refusal", false)]
    [InlineData("fault", true)]
    public void A_handler_that_fails_on_a_fault_is_told_with_its_stack_and_counted(string kind, bool counted)
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        var factory = SocketController.SocketFactory;
        var socket = new DrivenSocket();
        SocketController.SocketFactory = () => socket;
        try
        {
            var c = Connected();
            c.On("pvp:test", (_, _) => throw (kind == "fault" ? new NullReferenceException("a fault") : new FormatException("a refusal")));
            var before = w.Host.World.ExceptionCount;
            socket.Receive("pvp:test");
            w.Host.StepFrames(2);
            Assert.Equal(counted ? before + 1 : before, w.Host.World.ExceptionCount);
            var line = Assert.Single(w.Errors, e => e.StartsWith("[SocketIO] pvp:test dropped: ", StringComparison.Ordinal));
            Assert.Equal(counted, line.Contains("   at ", StringComparison.Ordinal));
        }
        finally { SocketController.SocketFactory = factory; }
    }

    /// <summary>A message over a connection that is not open fails, so the controller logs it as not sent; it had
    /// completed as if the server had taken it.</summary>
    [Fact]
    public async Task A_message_over_a_connection_that_is_not_open_fails()
    {
        using var socket = new SocketIoPvpSocket();
        await Assert.ThrowsAsync<IOException>(() => socket.EmitAsync("pvp:game:turn", new JsonObject()));
    }

    /// <summary>
    /// The silence limit counts the time the game runs, at any frame rate: a stall of the game longer than the
    /// limit (its connection could not hear anything meanwhile) does not end the connection, a server silent while
    /// the game runs does.
    /// </summary>
    [Theory]
    [MemberData(nameof(FramePace.All), MemberType = typeof(FramePace))]
    public void A_stall_of_the_game_is_not_taken_for_a_silent_server_but_a_silence_while_it_runs_is(string paceName)
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        var factory = SocketController.SocketFactory;
        var clock = SocketController.Milliseconds;
        long now = 1_000_000;
        var seconds = 0d; // since the test began
        SocketController.Milliseconds = () => Interlocked.Read(ref now);
        SocketController.SocketFactory = () => new DrivenSocket();
        var pace = new FramePace(paceName);
        void Run(float span)
        {
            for (var left = (double)span; left > 1e-6;)
            {
                var dt = (float)Math.Min(pace.Next(), left);
                seconds += dt;
                Interlocked.Exchange(ref now, 1_000_000 + (long)(seconds * 1000));
                w.Host.Step(dt);
                left -= dt;
            }
        }
        try
        {
            var c = Connected();
            c.WatchSilence();
            Run(5f);
            seconds += 40; // the game stands still for 40 s
            Interlocked.Exchange(ref now, 1_000_000 + (long)(seconds * 1000));
            w.Host.Step(40f);
            Run(SocketController.DefaultSilenceLimitSeconds - 5f - 1f);
            Assert.True(c.IsValid(), "a stall of the game was taken for a silent server");
            Assert.False(c.IsSocketError);
            Run(2f);
            Assert.True(c.IsSocketError, "a server silent while the game runs went unnoticed");
            Assert.False(c.IsValid());
        }
        finally
        {
            SocketController.SocketFactory = factory;
            SocketController.Milliseconds = clock;
        }
    }

    /// <summary>A connection whose notices the test raises from threads of its own, at moments it picks.</summary>
    private sealed class ThreadedSocket : IPvpSocket
    {
        private readonly string id;
        public ThreadedSocket(string id) => this.id = id;
        // While set, reading the id stops until the test lets it go: the moment between the opening notice and its id.
        public ManualResetEventSlim? HoldId;
        public readonly ManualResetEventSlim IdAsked = new();
        public string? Id
        {
            get
            {
                IdAsked.Set();
                HoldId?.Wait(TimeSpan.FromSeconds(10));
                return id;
            }
        }
        public bool Connected { get; set; }
        public event Action? Opened;
        public event Action<string>? Closed { add { } remove { } }
        public event Action<string>? Errored { add { } remove { } }
        public event Action<string, string?>? Received;
        public event Action? Pinged { add { } remove { } }
        public Task ConnectAsync(string url, TimeSpan timeout) => Task.CompletedTask;
        public Task EmitAsync(string name, JsonNode payload) => Task.CompletedTask;
        public Task DisconnectAsync() => Task.CompletedTask;
        public void Dispose() { }

        public Thread Open() => Start(() => { Connected = true; Opened?.Invoke(); });
        public Thread Receive(string name, string json) => Start(() => Received?.Invoke(name, json));

        private static Thread Start(Action notice)
        {
            var t = new Thread(() => notice()) { IsBackground = true };
            t.Start();
            return t;
        }
    }

    /// <summary>
    /// The connection's notices come on its own threads. An event is handed to its subscriber only in the game's
    /// next frame, on the game thread; and a connection let go while its opening notice is under way leaves no id
    /// behind: the controller counted as connected with no connection, and a new connection took the old id.
    /// </summary>
    [Fact]
    public void Notices_from_the_connection_threads_change_the_game_only_in_its_frame_and_a_dropped_connection_leaves_no_id()
    {
        using var w = new GameWorld().Boot(SceneNames.HistoryRolick);
        var factory = SocketController.SocketFactory;
        var first = new ThreadedSocket("first-id");
        SocketController.SocketFactory = () => first;
        try
        {
            var c = PvpController.GetInstance();
            var heard = new List<(string name, int thread)>();
            SocketController.Handler handler = (name, _) => heard.Add((name, Environment.CurrentManagedThreadId));
            c.On("lobby:test", handler);
            c.Connect();
            first.Open().Join();
            Assert.True(c.IsValid());
            first.Receive("lobby:test", "{}").Join();
            Assert.Empty(heard);
            w.Host.Step(1 / 60f);
            Assert.Equal(new[] { ("lobby:test", Environment.CurrentManagedThreadId) }, heard);

            var second = new ThreadedSocket("second-id") { HoldId = new ManualResetEventSlim() };
            SocketController.SocketFactory = () => second;
            c.Connect();
            var opening = second.Open();
            Assert.True(second.IdAsked.Wait(TimeSpan.FromSeconds(5)));
            c.Disconnect();
            second.HoldId.Set();
            opening.Join();
            Assert.False(c.IsValid(), "a connection let go while it opened left its id behind");

            var third = new ThreadedSocket("third-id");
            SocketController.SocketFactory = () => third;
            c.Connect();
            Assert.Null(c.GetId());
            c.Off("lobby:test", handler);
        }
        finally { SocketController.SocketFactory = factory; }
    }

    /// <summary>
    /// The game lets a connection go on its own thread while the connect still waits for a pool thread: the
    /// Socket.IO client made after that connected and stayed connected, held by nobody (one more player in the
    /// server's lobby for as long as the game ran). Now the connect is refused and nothing reaches the server.
    /// </summary>
    [Fact]
    public async Task A_connection_let_go_before_its_connect_runs_never_reaches_the_server()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
            var s = new SocketIoPvpSocket();
            s.Dispose();
            await Assert.ThrowsAsync<ObjectDisposedException>(() => s.ConnectAsync($"http://127.0.0.1:{port}", TimeSpan.FromSeconds(2)));
            Assert.False(listener.Pending(), "the connection let go reached the server");
        }
        finally { listener.Stop(); }
    }
}
