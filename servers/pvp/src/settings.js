'use strict';
// Where the server finds its salt and options: environment variables first, then the game's settings file
// (the same INI text the game reads; its [secrets] saltHead and saltMiddle and [net] httpKey make the salt).
const fs = require('node:fs');
const path = require('node:path');

const DEFAULT_SETTINGS = path.resolve(__dirname, '../../../content/Config/Settings');

function parseIni(text) {
  const sections = {};
  let current = null;
  for (const raw of text.replace(/\r\n/g, '\n').split('\n')) {
    const line = raw.trim();
    if (line === '' || line.startsWith(';') || line.startsWith('#')) continue;
    const header = /^\[(.+)\]$/.exec(line);
    if (header) { current = sections[header[1]] = sections[header[1]] || {}; continue; }
    const eq = line.indexOf('=');
    if (eq > 0 && current) current[line.slice(0, eq)] = line.slice(eq + 1);
  }
  return sections;
}

function saltFromSettings(file) {
  const ini = parseIni(fs.readFileSync(file, 'utf8'));
  const secrets = ini.secrets || {};
  const net = ini.net || {};
  if (!secrets.saltHead || !secrets.saltMiddle) throw new Error(`The settings file ${file} has no [secrets] saltHead and saltMiddle`);
  return secrets.saltHead + secrets.saltMiddle + (net.httpKey || '');
}

// A number of the environment, at least min. The timings and rates take at least 1: at 0 the ping ran without
// pause and dropped every player in a game, every turn ran out at once, and no message got through.
function intEnv(env, name, fallback, min = 0) {
  const v = env[name];
  if (v === undefined || v === '') return fallback;
  const n = Number(v);
  if (!Number.isFinite(n) || n < min) throw new Error(`${name} must be a number of ${min} or more, not "${v}"`);
  return n;
}

// The game's own silence limits: a connection on which it hears nothing for this long counts as lost, 25 s in a
// game (where the game pings come) and 50 s in the lobby (where only the transport's ping comes). Pings spaced as
// far apart as that would drop every player, so such settings are refused.
const GAME_SILENCE_LIMIT_S = 25;
const LOBBY_SILENCE_LIMIT_S = 50;

function fromEnv(env = process.env) {
  const host = env.PVP_HOST || '127.0.0.1';
  const o = fromEnvValues(env, host);
  if (o.pingIntervalMs >= GAME_SILENCE_LIMIT_S * 1000)
    throw new Error(`PVP_PING_INTERVAL must stay under ${GAME_SILENCE_LIMIT_S}: the game takes ${GAME_SILENCE_LIMIT_S} s without a ping in a game as a lost connection`);
  if (o.transportPingIntervalMs + o.transportPingTimeoutMs >= LOBBY_SILENCE_LIMIT_S * 1000)
    throw new Error(`PVP_TRANSPORT_PING_INTERVAL and PVP_TRANSPORT_PING_TIMEOUT together must stay under ${LOBBY_SILENCE_LIMIT_S}: the game takes ${LOBBY_SILENCE_LIMIT_S} s without a word in the lobby as a lost connection`);
  return o;
}

function fromEnvValues(env, host) {
  return {
    host,
    port: intEnv(env, 'PVP_PORT', 3000),
    salt: env.PVP_SALT || saltFromSettings(env.PVP_SETTINGS || DEFAULT_SETTINGS),
    redisUrl: env.PVP_REDIS_URL || '',
    turnTimeoutMs: intEnv(env, 'PVP_TURN_TIMEOUT', 30, 1) * 1000,
    graceMs: intEnv(env, 'PVP_GRACE', 5) * 1000,
    readyTimeoutMs: intEnv(env, 'PVP_READY_TIMEOUT', 30, 1) * 1000,
    pingIntervalMs: intEnv(env, 'PVP_PING_INTERVAL', 5, 1) * 1000,
    transportPingIntervalMs: intEnv(env, 'PVP_TRANSPORT_PING_INTERVAL', 25, 1) * 1000,
    transportPingTimeoutMs: intEnv(env, 'PVP_TRANSPORT_PING_TIMEOUT', 20, 1) * 1000,
    maxMissedTurns: intEnv(env, 'PVP_MAX_MISSED_TURNS', 3, 1),
    messagesPerSecond: intEnv(env, 'PVP_MESSAGES_PER_SECOND', 20, 1),
    messageBurst: intEnv(env, 'PVP_MESSAGE_BURST', 100, 1),
    trace: env.PVP_TRACE === '1',
  };
}

module.exports = { fromEnv, parseIni, saltFromSettings, DEFAULT_SETTINGS };
