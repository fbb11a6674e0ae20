/*
 * Runs the game server until shutdown; a failed start becomes exit code 1.
 */
using StreetChain.GameServer;

return await GameServerHost.RunAsync(args);
