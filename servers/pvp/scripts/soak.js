'use strict';
// Soak of one server process: CLIENTS simulated players in pairs meet in the lobby, agree on a game and then
// exchange turns through "forward" as fast as the relay lets them for SECONDS seconds. Every turn names its pair,
// its sender and its sequence number, so a lost, duplicated or misrouted message is counted. Prints messages per
// second and the server's memory (resident set and heap) at the start of the exchange, at its peak and at its end.
//   node scripts/soak.js [--clients 200] [--seconds 60]
const path = require('node:path');
const { fork } = require('node:child_process');
const { io } = require('socket.io-client');
const envelope = require('../src/envelope');

const SALT = 'soaksalt01soaksalt2soakkey';
const arg = (name, fallback) => {
  const i = process.argv.indexOf(`--${name}`);
  return i > 0 ? Number(process.argv[i + 1]) : fallback;
};
const CLIENTS = arg('clients', 200);
const SECONDS = arg('seconds', 60);

// The soak drives every connection far past a player's pace, so the per-connection message limit is lifted.
function startServer() {
  const child = fork(path.join(__dirname, '../src/index.js'), [], {
    env: { ...process.env, PVP_PORT: '0', PVP_SALT: SALT, PVP_QUIET: '1', PVP_TURN_TIMEOUT: '30', PVP_MESSAGES_PER_SECOND: '100000', PVP_MESSAGE_BURST: '100000' },
    stdio: ['ignore', 'pipe', 'inherit', 'ipc'],
  });
  return new Promise((resolve, reject) => {
    child.stdout.on('data', (d) => {
      const m = /listening on [\d.]+:(\d+)/.exec(String(d));
      if (m) resolve({ child, url: `http://127.0.0.1:${m[1]}` });
    });
    child.once('exit', (code) => reject(new Error(`server exited with ${code}`)));
  });
}

function serverStats(child) {
  return new Promise((resolve) => {
    child.once('message', resolve);
    child.send('stats');
  });
}

class Player {
  constructor(url, name) {
    this.name = name;
    this.socket = io(url, { transports: ['websocket'], reconnection: false, forceNew: true });
    this.handlers = new Map();
    this.socket.onAny((event, env) => {
      if (!env || env.sig !== envelope.sign(env.data, this.socket.id, SALT)) { stats.badSig++; return; }
      const h = this.handlers.get(event);
      if (h) h(env.data);
    });
    this.on('pvp:game:ping', () => this.send('pvp:game:ping'));
  }
  on(event, handler) { this.handlers.set(event, handler); }
  once(event) { return new Promise((resolve) => this.on(event, resolve)); }
  send(event, data) {
    const payload = data || envelope.timestampPayload();
    this.socket.emit(event, { sig: envelope.sign(payload, this.socket.id, SALT), data: payload });
  }
  connected() { return new Promise((resolve, reject) => { this.socket.once('connect', resolve); this.socket.once('connect_error', reject); }); }
}

const stats = { turns: 0, lost: 0, misrouted: 0, badSig: 0, duplicated: 0 };

async function pairUp(a, b, pair) {
  const invited = b.once('pvp:lobby:state');
  a.send('pvp:lobby:state', { name: a.name, level: '20', win: '0', state: 'Invite', id: b.socket.id });
  await invited;
  const accepted = a.once('pvp:lobby:state');
  b.send('pvp:lobby:state', { state: 'Accept', id: a.socket.id });
  await accepted;
  const started = b.once('pvp:game:start');
  a.send('pvp:game:start', { level: '10', id: b.socket.id, isTurn: 'false' });
  await started;
  b.send('pvp:game:start-confirm');
  const readyA = a.once('pvp:game:ready');
  const readyB = b.once('pvp:game:ready');
  a.send('pvp:game:ready', { damage: '10', id: b.socket.id, health: '100' });
  b.send('pvp:game:ready', { damage: '10', id: a.socket.id, health: '100' });
  await Promise.all([readyA, readyB]);
  return { a, b, pair };
}

// Each side answers the opponent's turn with the next one; both check that every turn is the expected one.
function play({ a, b, pair }, until) {
  for (const [me, other] of [[a, b], [b, a]]) {
    me.expect = me === a ? 1 : 0;
    me.on('pvp:game:turn', (data) => {
      let turn;
      try { turn = JSON.parse(Buffer.from(data.data, 'base64').toString('utf8')); } catch { stats.misrouted++; return; }
      if (data.id !== other.socket.id || turn.pair !== pair || turn.from !== other.socket.id) { stats.misrouted++; return; }
      if (turn.seq < me.expect) { stats.duplicated++; return; }
      if (turn.seq > me.expect) stats.lost += turn.seq - me.expect;
      stats.turns++;
      me.expect = turn.seq + 2;
      if (Date.now() < until) sendTurn(me, other, pair, turn.seq + 1);
      else me.done = true;
    });
  }
  sendTurn(a, b, pair, 0);
}

function sendTurn(me, other, pair, seq) {
  const text = JSON.stringify({ pair, seq, from: me.socket.id, IsMiss: false, TileItems1: [], TileItems2: [] });
  me.send('forward', { message: 'pvp:game:turn', id: other.socket.id, data: Buffer.from(text).toString('base64') });
}

async function main() {
  const { child, url } = await startServer();
  const players = [];
  for (let i = 0; i < CLIENTS; i++) players.push(new Player(url, `Soak${String(i).padStart(4, '0')}`));
  await Promise.all(players.map((p) => p.connected()));
  for (const p of players) p.send('pvp:lobby:join', { name: p.name, win: '0', level: '20', loss: '0' });
  await new Promise((r) => setTimeout(r, 500));
  const games = [];
  for (let i = 0; i + 1 < players.length; i += 2) games.push(pairUp(players[i], players[i + 1], i / 2));
  const pairs = await Promise.all(games);
  const before = await serverStats(child);
  let peak = before.memory;
  const sampler = setInterval(async () => {
    const s = await serverStats(child);
    if (s.memory.rss > peak.rss) peak = s.memory;
  }, 2000);
  const start = Date.now();
  const until = start + SECONDS * 1000;
  for (const p of pairs) play(p, until);
  await new Promise((r) => setTimeout(r, SECONDS * 1000 + 1000));
  clearInterval(sampler);
  const elapsed = (Date.now() - start) / 1000;
  const after = await serverStats(child);
  const mb = (n) => (n / 1048576).toFixed(1) + ' MB';
  console.log(`clients: ${CLIENTS} in ${pairs.length} pairs, ${elapsed.toFixed(1)} s`);
  console.log(`turns relayed and checked: ${stats.turns} (${(stats.turns / elapsed).toFixed(0)} messages/s)`);
  console.log(`lost: ${stats.lost}, misrouted: ${stats.misrouted}, duplicated: ${stats.duplicated}, bad signatures: ${stats.badSig}`);
  console.log(`server: received ${after.stats.received}, delivered ${after.stats.delivered}, dropped ${after.stats.dropped}`);
  console.log(`server memory: rss ${mb(before.memory.rss)} at the start, ${mb(peak.rss)} at the peak, ${mb(after.memory.rss)} at the end; heap used ${mb(after.memory.heapUsed)}`);
  for (const p of players) p.socket.close();
  child.kill('SIGTERM');
  const ok = stats.lost === 0 && stats.misrouted === 0 && stats.duplicated === 0 && stats.badSig === 0 && stats.turns > 0;
  process.exit(ok ? 0 : 1);
}

main().catch((e) => { console.error(e); process.exit(1); });
