'use strict';
// Starts the PvP server from the environment (see README.md): PVP_HOST, PVP_PORT, PVP_SALT or PVP_SETTINGS,
// PVP_REDIS_URL for several processes, and the game timings. Prints "listening on HOST:PORT" when ready.
const { createPvpServer } = require('./server');
const { fromEnv } = require('./settings');

async function main() {
  const options = fromEnv();
  const quiet = process.env.PVP_QUIET === '1';
  const server = await createPvpServer({ ...options, log: quiet ? () => {} : (m) => console.log(m) });
  console.log(`listening on ${options.host}:${server.port}${options.redisUrl ? ' (redis adapter)' : ''}`);
  // Stopping never hangs: whatever the close still waits for after 3 s, the process ends.
  let stopping = false;
  const stop = async () => {
    if (stopping) return;
    stopping = true;
    // A Redis that stops at the same moment (the whole service stopped at once) fails what the closing
    // connections still had on their way to it: that turned a clean stop into a crash, exit code 1 and a stack.
    process.on('unhandledRejection', (e) => console.log(`while stopping: ${e && e.message}`));
    setTimeout(() => process.exit(0), 3000).unref();
    try { await server.close(); } finally { process.exit(0); }
  };
  process.on('SIGTERM', stop);
  process.on('SIGINT', stop);
  // A parent that asks over IPC (the soak script) gets the server's counters.
  process.on('message', (m) => {
    if (m === 'stats' && process.send) process.send({ stats: server.stats, memory: process.memoryUsage() });
  });
}

main().catch((e) => { console.error(e.message); process.exit(1); });
