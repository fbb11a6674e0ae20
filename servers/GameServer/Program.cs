using StreetChain.GameServer;

var app = GameServerHost.Build(args);
await app.RunAsync();
