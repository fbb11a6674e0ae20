'use strict';
// Two server processes sharing rooms through a local Redis: players on different processes meet, play and
// hear of each other's departure. Redis is installed by ensureRedis when missing and apt-get may run; where it
// cannot be had the test is skipped with the reason.
const test = require('node:test');
const assert = require('node:assert/strict');
const net = require('node:net');
const path = require('node:path');
const { spawn, spawnSync } = require('node:child_process');
const { createPvpServer } = require('../src/server');
const { clients, join, meet, startGame, enterUnready, SALT } = require('./helpers');

function ensureRedis() {
  const has = () => spawnSync('sh', ['-c', 'command -v redis-server'], { encoding: 'utf8' }).status === 0;
  if (has()) return null;
  if (process.getuid && process.getuid() !== 0) return 'redis-server is not installed and apt-get needs root';
  const env = { ...process.env, DEBIAN_FRONTEND: 'noninteractive' };
  // Waits for another apt on the machine to let go of the package lock instead of failing at once.
  const lock = ['-o', 'DPkg::Lock::Timeout=600'];
  let r = spawnSync('apt-get', [...lock, 'install', '-y', '-qq', 'redis-server'], { env, stdio: 'ignore' });
  if (r.status !== 0) {
    spawnSync('apt-get', [...lock, 'update', '-qq'], { env, stdio: 'ignore' });
    r = spawnSync('apt-get', [...lock, 'install', '-y', '-qq', 'redis-server'], { env, stdio: 'ignore' });
  }
  return has() ? null : 'redis-server could not be installed with apt-get';
}

function freePort() {
  return new Promise((resolve) => {
    const s = net.createServer().listen(0, '127.0.0.1', () => { const { port } = s.address(); s.close(() => resolve(port)); });
  });
}

// Redis takes no port 0: it gets a port found free, and another one should a program on the machine have taken
// that port before Redis could bind it.
async function startRedis(children) {
  for (let attempt = 1; ; attempt++) {
    const port = await freePort();
    const redis = spawn('redis-server', ['--port', String(port), '--bind', '127.0.0.1', '--save', '', '--appendonly', 'no']);
    children.push(redis);
    try {
      await waitForLine(redis, /Ready to accept connections/);
      return port;
    } catch (e) {
      if (attempt >= 5 || !/already in use/i.test(e.message)) throw e;
    }
  }
}

// The limit only guards against a hang: a start on a loaded machine can take many seconds.
function waitForLine(child, pattern, ms = 60000) {
  return new Promise((resolve, reject) => {
    let text = '';
    const timer = setTimeout(() => reject(new Error(`no ${pattern} in: ${text}`)), ms);
    const onData = (chunk) => {
      text += chunk;
      const m = pattern.exec(text);
      if (m) { clearTimeout(timer); resolve(m); }
    };
    child.stdout.on('data', onData);
    child.stderr.on('data', (c) => { text += c; });
    child.once('exit', (code) => { clearTimeout(timer); reject(new Error(`exited with ${code}: ${text}`)); });
  });
}

const skip = ensureRedis();

// Redis and that many server processes on it (with more settings when given): the processes' addresses and the
// processes.
async function startProcesses(children, n, env = {}) {
  const redisPort = await startRedis(children);
  const urls = [];
  const servers = [];
  for (let i = 0; i < n; i++) {
    const child = spawn(process.execPath, [path.join(__dirname, '../src/index.js')], {
      env: { ...process.env, ...env, PVP_PORT: '0', PVP_SALT: SALT, PVP_REDIS_URL: `redis://127.0.0.1:${redisPort}` },
    });
    children.push(child);
    servers.push(child);
    const m = await waitForLine(child, /listening on ([\d.]+):(\d+)/);
    urls.push(`http://127.0.0.1:${m[2]}`);
  }
  return { urls, servers, redisPort };
}

// Every process must end on SIGTERM (a server whose Redis is going at the same moment once hung here); one that
// does not is killed, so the test fails instead of never ending.
async function stopAll(children) {
  const ends = children.map((c) => (c.exitCode !== null || c.signalCode !== null
    ? Promise.resolve(true)
    : new Promise((resolve) => {
      const t = setTimeout(() => { c.kill('SIGKILL'); resolve(false); }, 8000);
      c.once('exit', () => { clearTimeout(t); resolve(true); });
    })));
  for (const c of [...children].reverse()) c.kill('SIGTERM');
  assert.deepEqual(await Promise.all(ends), children.map(() => true));
}

// Two processes over Redis and a player on each, in a game the first one started, both answering the game's pings.
async function fightAcross(children, open, env) {
  const started = await startProcesses(children, 2, env);
  const [a] = await clients(started.urls[0], 1);
  const [b] = await clients(started.urls[1], 1);
  open.push(a, b);
  for (const c of [a, b]) c.socket.on('pvp:game:ping', () => c.send('pvp:game:ping'));
  await startGame(a, b);
  return { ...started, a, b };
}

test('two server processes share the lobby, the relay and the departure notice', { skip: skip || false }, async () => {
  const children = [];
  const open = [];
  try {
    const { urls } = await startProcesses(children, 2);
    const [a] = await clients(urls[0], 1);
    const [b] = await clients(urls[1], 1);
    open.push(a, b);
    await startGame(a, b);
    a.forward('pvp:game:turn', b.id, '{"IsMiss":true}');
    const turn = await b.next('pvp:game:turn');
    assert.ok(turn.ok);
    assert.equal(turn.data.id, a.id);
    b.forward('pvp:game:loss', a.id, 'x');
    assert.ok(await a.none('pvp:game:loss'));
    b.close();
    assert.ok((await a.next('pvp:game:other-disconnect')).ok);
    assert.ok(await a.none('pvp:game:other-disconnect', 500));
    // The lobby's room name is no player: an invitation to it is not handed to everyone waiting there.
    const [c] = await clients(urls[0], 1);
    const [d] = await clients(urls[1], 1);
    open.push(c, d);
    join(c, 'Charlie');
    await c.next('pvp:lobby:user-list');
    d.send('pvp:lobby:state', { name: 'Delta', level: '20', win: '3', state: 'Invite', id: 'lobby' });
    assert.deepEqual((await d.next('pvp:lobby:state')).data, { state: 'NotFound', id: 'lobby' });
    assert.ok(await c.none('pvp:lobby:state'));
  } finally {
    for (const c of open) c.close();
    await stopAll(children);
  }
});

test('a process stopped mid-fight drops only its own players; the opponent on another process hears of it', { skip: skip || false }, async () => {
  const children = [];
  const open = [];
  try {
    const { urls, servers } = await startProcesses(children, 2);
    const [a] = await clients(urls[0], 1);
    const [b] = await clients(urls[1], 1);
    open.push(a, b);
    await startGame(a, b);
    const dropped = new Promise((resolve) => a.socket.once('disconnect', resolve));
    servers[0].kill('SIGTERM');
    await dropped;
    assert.ok((await b.next('pvp:game:other-disconnect')).ok);
    assert.ok(b.socket.connected);
    // The player left behind still plays on: back in the lobby, it is listed.
    join(b, 'Bravo');
    assert.ok((await b.next('pvp:lobby:user-list')).ok);
    assert.ok(b.socket.connected);
  } finally {
    for (const c of open) c.close();
    await stopAll(children);
  }
});

// A process killed (or its machine lost) tells nobody: the opponent on the other process heard no departure and
// waited for a turn that never came, for ever, its reports of the overdue turn going nowhere.
test('a process killed mid-fight: the opponent on another process hears that its opponent left, once', { skip: skip || false }, async () => {
  const children = [];
  const open = [];
  try {
    const { servers, a, b } = await fightAcross(children, open);
    a.forward('pvp:game:turn', b.id, 'fill');
    await b.next('pvp:game:turn');
    a.forward('pvp:game:turn', b.id, 'move');
    await b.next('pvp:game:turn');
    b.forward('pvp:game:turn', a.id, 'answer');
    await a.next('pvp:game:turn');
    const gone = a.id;
    servers[0].kill('SIGKILL');
    // The game reports the opponent's overdue turn every few seconds.
    for (let count = 1; count <= 5 && !b.inbox.some((x) => x.event === 'pvp:game:other-disconnect'); count++) {
      b.send('pvp:game:other-turn-time-is-over', { count: String(count), id: gone });
      await new Promise((r) => setTimeout(r, 4000));
    }
    assert.ok((await b.next('pvp:game:other-disconnect', 1000)).ok);
    b.send('pvp:game:other-turn-time-is-over', { count: '6', id: gone });
    assert.ok(await b.none('pvp:game:other-disconnect', 1000));
    join(b, 'Bravo');
    assert.ok((await b.next('pvp:lobby:user-list')).ok);
  } finally {
    for (const c of open) c.close();
    await stopAll(children);
  }
});

// An opponent that is still there is never taken for gone, however often its turn is reported overdue.
test('an overdue opponent on another process that is still there is not reported as gone', { skip: skip || false }, async () => {
  const children = [];
  const open = [];
  try {
    const { a, b } = await fightAcross(children, open);
    for (let count = 1; count <= 3; count++) {
      b.send('pvp:game:other-turn-time-is-over', { count: String(count), id: a.id });
      await new Promise((r) => setTimeout(r, 5500));
    }
    assert.ok(await b.none('pvp:game:other-disconnect', 500));
    assert.ok(await a.none('pvp:game:other-disconnect', 0));
  } finally {
    for (const c of open) c.close();
    await stopAll(children);
  }
});

// Redis away for longer than its client waits to send (5 s): the turn and the notice that the turn had passed were
// lost, and both players of the fight waited for each other for ever, each one's reports of the other's overdue turn
// going nowhere. They are held and sent once Redis is back, in their order and once.
test('a turn sent while Redis is away reaches the opponent once Redis is back, and its countdown runs', { skip: skip || false }, async () => {
  const children = [];
  const open = [];
  try {
    const { redisPort, servers, a, b } = await fightAcross(children, open, { PVP_TURN_TIMEOUT: '3', PVP_GRACE: '1' });
    a.forward('pvp:game:turn', b.id, 'fill');
    await b.next('pvp:game:turn');
    // Once the process has found Redis gone (what was on its way at that moment may have reached it).
    const gone = waitForLine(servers[0], /ECONNREFUSED/);
    children[0].kill('SIGKILL');
    await gone;
    a.forward('pvp:game:turn', b.id, 'move');
    await new Promise((r) => setTimeout(r, 8000));
    assert.ok(!b.inbox.some((x) => x.event === 'pvp:game:turn'));
    const redis = spawn('redis-server', ['--port', String(redisPort), '--bind', '127.0.0.1', '--save', '', '--appendonly', 'no']);
    children.push(redis);
    await waitForLine(redis, /Ready to accept connections/);
    const turn = await b.next('pvp:game:turn');
    assert.ok(turn.ok);
    assert.equal(Buffer.from(turn.data.data, 'base64').toString(), 'move');
    // The turn is the opponent's now on its own process too: its countdown runs out there.
    assert.ok((await b.next('pvp:game:turn-time-is-over')).ok);
    assert.ok((await a.next('pvp:game:enemy-turn-time-is-over')).ok);
    assert.ok(await b.none('pvp:game:turn', 1000));
  } finally {
    for (const c of open) c.close();
    await stopAll(children);
  }
});

// During an upgrade a process of an earlier build serves beside this one. It relays the invited player's yes but
// never sends the notice 'accepted' (it knows none), so the inviter's process refused the start that followed and
// the inviter's fight waited for ever. The stand-in for that process is this server with that one notice held back.
test('an inviter on this build starts a game with a player on a process of an earlier build', { skip: skip || false }, async () => {
  const children = [];
  const open = [];
  let older;
  try {
    const { urls, redisPort } = await startProcesses(children, 1);
    older = await createPvpServer({ salt: SALT, redisUrl: `redis://127.0.0.1:${redisPort}` });
    const emit = older.io.serverSideEmit.bind(older.io);
    older.io.serverSideEmit = (event, ...args) => (event === 'pvp:notice' && args[1] === 'accepted' ? true : emit(event, ...args));
    const [a] = await clients(urls[0], 1);
    const [b] = await clients(`http://127.0.0.1:${older.port}`, 1);
    open.push(a, b);
    await meet(a, b);
    a.send('pvp:lobby:state', { name: 'Alpha', level: '20', win: '3', state: 'Invite', id: b.id });
    await b.next('pvp:lobby:state');
    b.send('pvp:lobby:state', { state: 'Accept', id: a.id });
    await a.next('pvp:lobby:state');
    a.send('pvp:game:start', { level: '12', id: b.id, isTurn: 'false' });
    assert.deepEqual((await b.next('pvp:game:start')).data, { level: '12', id: a.id, isTurn: 'false' });
    b.send('pvp:game:start-confirm');
    a.send('pvp:game:ready', { damage: '10', id: b.id, health: '100' });
    b.send('pvp:game:ready', { damage: '12', id: a.id, health: '90' });
    await a.next('pvp:game:ready');
    a.forward('pvp:game:turn', b.id, '{"IsMiss":true}');
    assert.equal((await b.next('pvp:game:turn')).data.id, a.id);
  } finally {
    for (const c of open) c.close();
    if (older) await older.close();
    await stopAll(children);
  }
});

// The inviter's process ends the game on the readiness it never heard; the invitee, on the other process, had
// entered it and was left there for ever, waiting for turns nobody would send.
test('an invitee on another process hears once that the inviter\'s game ended on its late readiness', { skip: skip || false }, async () => {
  const children = [];
  const open = [];
  const here = [];
  try {
    const { redisPort } = await startProcesses(children, 0);
    for (let i = 0; i < 2; i++) here.push(await createPvpServer({ salt: SALT, readyTimeoutMs: 300, redisUrl: `redis://127.0.0.1:${redisPort}` }));
    const [a] = await clients(`http://127.0.0.1:${here[0].port}`, 1);
    const [b] = await clients(`http://127.0.0.1:${here[1].port}`, 1);
    open.push(a, b);
    await enterUnready(a, b);
    assert.ok((await a.next('pvp:not-found')).ok);
    assert.ok((await b.next('pvp:game:other-disconnect', 3000)).ok);
    assert.ok(await b.none('pvp:game:other-disconnect', 500));
    assert.equal(here[1].states.get(b.id).opponent, null);
  } finally {
    for (const c of open) c.close();
    for (const s of here) await s.close();
    await stopAll(children);
  }
});

// The adapter publishes every delivery to the other processes without waiting for Redis's answer: while Redis
// was away, the first publish that timed out ended the process, and every player on it was dropped.
test('a process outlives its Redis going away and keeps serving its own players', { skip: skip || false }, async () => {
  const children = [];
  const open = [];
  try {
    const { urls, servers } = await startProcesses(children, 1);
    const [a, b, c] = await clients(urls[0], 3);
    open.push(a, b, c);
    join(a, 'Alpha');
    await a.next('pvp:lobby:user-list');
    children[0].kill('SIGKILL');
    // Lobby changes, a departure and an invitation to a connection that is not here: each one publishes.
    join(b, 'Bravo');
    c.close();
    a.send('pvp:lobby:state', { name: 'Alpha', level: '20', win: '3', state: 'Invite', id: 'gone-elsewhere' });
    await new Promise((r) => setTimeout(r, 7000));
    assert.equal(servers[0].exitCode, null, 'the server process ended');
    assert.ok(a.socket.connected && b.socket.connected);
    const [d] = await clients(urls[0], 1);
    open.push(d);
    assert.ok(d.socket.connected);
  } finally {
    for (const c of open) c.close();
    await stopAll(children);
  }
});

// The whole service stopped at once: Redis went while the process was closing its connections, and what they
// still had on their way to it ended the process with an unhandled rejection (exit code 1, a stack) instead of 0.
test('a process stopped together with its Redis ends cleanly', { skip: skip || false }, async () => {
  const children = [];
  const open = [];
  try {
    const { urls, servers } = await startProcesses(children, 1);
    const players = await clients(urls[0], 100);
    open.push(...players);
    players.forEach((p, i) => join(p, `Stop${i}`));
    await players[0].next('pvp:lobby:user-list');
    const ended = new Promise((resolve) => servers[0].once('exit', (code) => resolve(code)));
    for (const p of players) p.close();
    servers[0].kill('SIGTERM');
    children[0].kill('SIGTERM');
    assert.equal(await ended, 0);
  } finally {
    for (const c of open) c.close();
    await stopAll(children);
  }
});
