'use strict';
// The server's settings from the environment: what it refuses to start with, and what it takes.
const test = require('node:test');
const assert = require('node:assert/strict');
const { fromEnv } = require('../src/settings');

test('a setting the server cannot run with is refused with its name; the rest are taken', () => {
  const base = { PVP_SALT: 'salt' };
  for (const [name, value] of [
    ['PVP_PORT', 'abc'], ['PVP_PORT', '-1'], ['PVP_TURN_TIMEOUT', '0'], ['PVP_READY_TIMEOUT', '0'], ['PVP_PING_INTERVAL', '0'],
    ['PVP_TRANSPORT_PING_INTERVAL', '0'], ['PVP_TRANSPORT_PING_TIMEOUT', '-1'],
    ['PVP_MAX_MISSED_TURNS', '0'], ['PVP_MESSAGES_PER_SECOND', '0'], ['PVP_MESSAGE_BURST', '0'], ['PVP_GRACE', 'x'],
  ]) {
    assert.throws(() => fromEnv({ ...base, [name]: value }), new RegExp(`^Error: ${name} must be a number of [01] or more, not "${value}"`), `${name}=${value}`);
  }
  // Pings spaced past the game's silence limits (25 s in a game, 50 s in the lobby) would drop every player.
  for (const [env, name] of [
    [{ PVP_PING_INTERVAL: '25' }, 'PVP_PING_INTERVAL'],
    [{ PVP_TRANSPORT_PING_INTERVAL: '30' }, 'PVP_TRANSPORT_PING_INTERVAL and PVP_TRANSPORT_PING_TIMEOUT'],
    [{ PVP_TRANSPORT_PING_INTERVAL: '10', PVP_TRANSPORT_PING_TIMEOUT: '40' }, 'PVP_TRANSPORT_PING_INTERVAL and PVP_TRANSPORT_PING_TIMEOUT'],
  ]) {
    assert.throws(() => fromEnv({ ...base, ...env }), new RegExp(`^Error: ${name} .*must stay under`), JSON.stringify(env));
  }
  assert.equal(fromEnv({ ...base, PVP_PING_INTERVAL: '24', PVP_TRANSPORT_PING_INTERVAL: '29' }).transportPingIntervalMs, 29000);
  const o = fromEnv({ ...base, PVP_PORT: '0', PVP_GRACE: '0', PVP_PING_INTERVAL: '2' });
  assert.equal(o.port, 0);
  assert.equal(o.graceMs, 0);
  assert.equal(o.pingIntervalMs, 2000);
  assert.equal(o.turnTimeoutMs, 30000);
  assert.equal(o.transportPingIntervalMs, 25000);
  assert.equal(o.transportPingTimeoutMs, 20000);
});
