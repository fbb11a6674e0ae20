'use strict';
// Soak of the server: CLIENTS simulated players in pairs meet in the lobby, agree on a game and then exchange
// turns through "forward" as fast as the relay lets them for SECONDS seconds. Every turn names its pair, its
// sender and its sequence number, so a lost, duplicated or misrouted message is counted. Prints messages per
// second, the turns' round trip and each server's memory (resident set and heap) at the start of the exchange, at
// its peak and at its end. With --processes 2 it starts a redis-server and two server processes over it, and the
// two players of every pair sit on different processes; with --drop F that share of the pairs loses one player
// half-way (the connection closed), whose opponent must hear "pvp:game:other-disconnect" and nothing more of it.
//   node scripts/soak.js [--clients 200] [--seconds 60] [--processes 1|2] [--drop 0.2]
const path = require('node:path');
const { fork, spawn } = require('node:child_process');
const { io } = require('socket.io-client');
const envelope = require('../src/envelope');

const SALT = 'soaksalt01soaksalt2soakkey';
const arg = (name, fallback) => {
  const i = process.argv.indexOf(`--${name}`);
  return i > 0 ? Number(process.argv[i + 1]) : fallback;
};
const CLIENTS = arg('clients', 200);
const SECONDS = arg('seconds', 60);
const PROCESSES = arg('processes', 1);
const DROP = arg('drop', 0);

function startRedis() {
  return new Promise((resolve, reject) => {
    const port = 20000 + Math.floor(Math.random() * 20000);
    const redis = spawn('redis-server', ['--port', String(port), '--bind', '127.0.0.1', '--save', '', '--appendonly', 'no']);
    let text = '';
    redis.stdout.on('data', (d) => { text += d; if (/Ready to accept connections/.test(text)) resolve({ redis, url: `redis://127.0.0.1:${port}` }); });
    redis.once('error', reject);
    redis.once('exit', (code) => reject(new Error(`redis-server exited with ${code}: ${text}`)));
  });
}

// The soak drives every connection far past a player's pace, so the per-connection message limit is lifted.
function startServer(redisUrl) {
  const child = fork(path.join(__dirname, '../src/index.js'), [], {
    env: { ...process.env, PVP_PORT: '0', PVP_SALT: SALT, PVP_QUIET: '1', PVP_TURN_TIMEOUT: '30', PVP_MESSAGES_PER_SECOND: '100000', PVP_MESSAGE_BURST: '100000', PVP_REDIS_URL: redisUrl || '' },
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
  // The id is kept: a closed socket forgets its own, and its last turns may still be on their way.
  connected() { return new Promise((resolve, reject) => { this.socket.once('connect', () => { this.id = this.socket.id; resolve(); }); this.socket.once('connect_error', reject); }); }
}

const stats = { turns: 0, lost: 0, misrouted: 0, badSig: 0, duplicated: 0, afterDrop: 0, dropsHeard: 0 };
const roundTrips = [];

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
      if (data.id !== other.id || turn.pair !== pair || turn.from !== other.id) { stats.misrouted++; return; }
      if (turn.seq < me.expect) { stats.duplicated++; return; }
      if (turn.seq > me.expect) stats.lost += turn.seq - me.expect;
      stats.turns++;
      if (me.gone || other.gone) stats.afterDrop++;
      if (turn.at && turn.seq % 50 === 0) roundTrips.push(Date.now() - turn.at);
      me.expect = turn.seq + 2;
      if (Date.now() < until) sendTurn(me, other, pair, turn.seq + 1);
      else me.done = true;
    });
  }
  sendTurn(a, b, pair, 0);
}

function sendTurn(me, other, pair, seq) {
  if (me.gone) return;
  const text = JSON.stringify({ pair, seq, from: me.id, at: Date.now(), IsMiss: false, TileItems1: [], TileItems2: [] });
  me.send('forward', { message: 'pvp:game:turn', id: other.socket.id, data: Buffer.from(text).toString('base64') });
}

async function main() {
  const redis = PROCESSES > 1 ? await startRedis() : null;
  const servers = [];
  for (let i = 0; i < PROCESSES; i++) servers.push(await startServer(redis && redis.url));
  const players = [];
  for (let i = 0; i < CLIENTS; i++) players.push(new Player(servers[i % servers.length].url, `Soak${String(i).padStart(4, '0')}`));
  await Promise.all(players.map((p) => p.connected()));
  for (const p of players) p.send('pvp:lobby:join', { name: p.name, win: '0', level: '20', loss: '0' });
  await new Promise((r) => setTimeout(r, 500));
  const meetStart = Date.now();
  const games = [];
  for (let i = 0; i + 1 < players.length; i += 2) games.push(pairUp(players[i], players[i + 1], i / 2));
  const pairs = await Promise.all(games);
  const meetMs = Date.now() - meetStart;
  const memory = async () => Promise.all(servers.map(async (s) => (await serverStats(s.child)).memory));
  const before = await memory();
  const peak = before.map((m) => m.rss);
  const sampler = setInterval(async () => {
    (await memory()).forEach((m, i) => { if (m.rss > peak[i]) peak[i] = m.rss; });
  }, 2000);
  const start = Date.now();
  const until = start + SECONDS * 1000;
  for (const p of pairs) play(p, until);
  // Half-way, one player of every dropped pair closes its connection: its opponent must be told, once.
  const dropped = pairs.slice(0, Math.round(pairs.length * DROP));
  for (const { a, b } of dropped) b.on('pvp:game:other-disconnect', () => { b.heard = (b.heard || 0) + 1; stats.dropsHeard++; });
  setTimeout(() => { for (const { a } of dropped) { a.gone = true; a.socket.close(); } }, SECONDS * 500);
  await new Promise((r) => setTimeout(r, SECONDS * 1000 + 1000));
  clearInterval(sampler);
  const elapsed = (Date.now() - start) / 1000;
  const after = await Promise.all(servers.map((s) => serverStats(s.child)));
  const mb = (n) => (n / 1048576).toFixed(1) + ' MB';
  const notTold = dropped.filter(({ b }) => b.heard !== 1).length;
  roundTrips.sort((x, y) => x - y);
  const at = (q) => roundTrips.length ? roundTrips[Math.min(roundTrips.length - 1, Math.floor(q * roundTrips.length))] : 0;
  console.log(`clients: ${CLIENTS} in ${pairs.length} pairs on ${PROCESSES} process(es)${redis ? ' over Redis' : ''}, ${elapsed.toFixed(1)} s; every pair met and started in ${meetMs} ms`);
  console.log(`turns relayed and checked: ${stats.turns} (${(stats.turns / elapsed).toFixed(0)} messages/s); a turn's way to the opponent: p50 ${at(0.5)} ms, p95 ${at(0.95)} ms, max ${at(1)} ms`);
  console.log(`lost: ${stats.lost}, misrouted: ${stats.misrouted}, duplicated: ${stats.duplicated}, bad signatures: ${stats.badSig}`);
  if (dropped.length) console.log(`players dropped mid-fight: ${dropped.length}; opponents told once: ${dropped.length - notTold}, not told or told twice: ${notTold}; turns the gone had sent before leaving, still heard: ${stats.afterDrop}`);
  after.forEach((s, i) => {
    console.log(`server ${i + 1}: received ${s.stats.received}, delivered ${s.stats.delivered}, dropped ${s.stats.dropped}; memory: rss ${mb(before[i].rss)} at the start, ${mb(peak[i])} at the peak, ${mb(s.memory.rss)} at the end; heap used ${mb(s.memory.heapUsed)}`);
  });
  for (const p of players) p.socket.close();
  for (const s of servers) s.child.kill('SIGTERM');
  if (redis) redis.redis.kill('SIGTERM');
  const ok = stats.lost === 0 && stats.misrouted === 0 && stats.duplicated === 0 && stats.badSig === 0 && stats.turns > 0 && notTold === 0;
  process.exit(ok ? 0 : 1);
}

main().catch((e) => { console.error(e); process.exit(1); });
