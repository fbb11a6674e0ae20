'use strict';
const test = require('node:test');
const assert = require('node:assert/strict');
const { createPvpServer } = require('../src/server');
const { clients, join, meet, agree, startGame, enterUnready, SALT } = require('./helpers');

async function withServer(options, body) {
  const server = await createPvpServer({ salt: SALT, ...options });
  const url = `http://127.0.0.1:${server.port}`;
  const open = [];
  try {
    await body(url, async (n) => { const list = await clients(url, n); open.push(...list); return list; }, server);
  } finally {
    for (const c of open) c.close();
    await server.close();
  }
}

test('the lobby lists joined players to everyone, signed for each receiver', () => withServer({}, async (url, connect) => {
  const [a, b] = await connect(2);
  join(a, 'Alpha', '20'); join(b, 'Кент', '15');
  let list;
  do { list = await b.next('pvp:lobby:user-list'); } while (list.data.length < 2);
  assert.ok(list.ok);
  assert.deepEqual(list.data.map((p) => p.name).sort(), ['Alpha', 'Кент']);
  assert.deepEqual(Object.keys(list.data[0]), ['id', 'name', 'win', 'level']);
  a.send('pvp:lobby:get-user-list');
  const reply = await a.next('pvp:lobby:get-user-list');
  assert.ok(reply.ok);
  assert.equal(reply.data.length, 2);
}));

test('a bad nickname or an unsigned join is refused', () => withServer({}, async (url, connect) => {
  const [a, b, c, d] = await connect(4);
  join(a, 'ab"c'); b.socket.emit('pvp:lobby:join', { data: { name: 'Bravo', win: '1', level: '2', loss: '0' } });
  join(d, 'Del\ud800ta');
  join(c, 'Charlie');
  const list = await c.next('pvp:lobby:user-list');
  assert.deepEqual(list.data.map((p) => p.name), ['Charlie']);
}));

test('invitation, acceptance and start are relayed with the sender id in place of "id"', () => withServer({}, async (url, connect) => {
  const [a, b] = await connect(2);
  await meet(a, b);
  a.send('pvp:lobby:state', { name: 'Alpha', level: '20', win: '3', state: 'Invite', id: b.id });
  const invite = await b.next('pvp:lobby:state');
  assert.ok(invite.ok);
  assert.deepEqual(invite.data, { name: 'Alpha', level: '20', win: '3', state: 'Invite', id: a.id });
  b.send('pvp:lobby:state', { state: 'Accept', id: a.id });
  assert.deepEqual((await a.next('pvp:lobby:state')).data, { state: 'Accept', id: b.id });
  a.send('pvp:game:start', { level: '11', id: b.id, isTurn: 'true' });
  const start = await b.next('pvp:game:start');
  assert.deepEqual(start.data, { level: '11', id: a.id, isTurn: 'true' });
  b.send('pvp:game:start-confirm');
  b.send('pvp:game:ready', { damage: '12', id: a.id, health: '90' });
  assert.deepEqual((await a.next('pvp:game:ready')).data, { damage: '12', id: b.id, health: '90' });
}));

test('a start nobody accepted, and an invitation to a gone or busy player, are not relayed', () => withServer({}, async (url, connect) => {
  const [a, b, c] = await connect(3);
  a.send('pvp:game:start', { level: '11', id: b.id, isTurn: 'true' });
  assert.ok(await b.none('pvp:game:start'));
  a.send('pvp:lobby:state', { name: 'Alpha', level: '20', win: '3', state: 'Invite', id: 'nobody-here' });
  assert.deepEqual((await a.next('pvp:lobby:state')).data, { state: 'NotFound', id: 'nobody-here' });
  await startGame(b, c);
  a.send('pvp:lobby:state', { name: 'Alpha', level: '20', win: '3', state: 'Invite', id: b.id });
  assert.deepEqual((await a.next('pvp:lobby:state')).data, { state: 'Busy', id: b.id });
}));

test('only the members of the protocol are relayed, in their order', () => withServer({}, async (url, connect) => {
  const [a, b] = await connect(2);
  await meet(a, b);
  const junk = 'x'.repeat(10000);
  a.send('pvp:lobby:state', { junk, name: 'Alpha', level: '20', win: '3', state: 'Invite', id: b.id, more: junk });
  assert.deepEqual(Object.entries((await b.next('pvp:lobby:state')).data), [['name', 'Alpha'], ['level', '20'], ['win', '3'], ['state', 'Invite'], ['id', a.id]]);
  b.send('pvp:lobby:state', { name: junk, state: 'Accept', id: a.id });
  assert.deepEqual((await a.next('pvp:lobby:state')).data, { state: 'Accept', id: b.id });
}));

test('a start sent before the invited player said yes draws nobody into a game', () => withServer({}, async (url, connect) => {
  const [a, b] = await connect(2);
  await meet(a, b);
  a.send('pvp:lobby:state', { name: 'Alpha', level: '20', win: '3', state: 'Invite', id: b.id });
  await b.next('pvp:lobby:state');
  a.send('pvp:game:start', { level: '11', id: b.id, isTurn: 'true' });
  assert.ok(await b.none('pvp:game:start'));
  // The inviter is still free: its answer to the yes that follows starts the game as usual.
  b.send('pvp:lobby:state', { state: 'Accept', id: a.id });
  await a.next('pvp:lobby:state');
  a.send('pvp:game:start', { level: '11', id: b.id, isTurn: 'true' });
  assert.deepEqual((await b.next('pvp:game:start')).data, { level: '11', id: a.id, isTurn: 'true' });
}));

test('forward relays the game messages to the opponent only', () => withServer({}, async (url, connect) => {
  const [a, b, c] = await connect(3);
  await startGame(a, b);
  a.forward('pvp:game:turn', b.id, '{"IsMiss":false}');
  const turn = await b.next('pvp:game:turn');
  assert.ok(turn.ok);
  assert.deepEqual(turn.data, { data: Buffer.from('{"IsMiss":false}').toString('base64'), id: a.id });
  // A server-only event, a lobby event and a stranger's forward are never relayed.
  a.forward('pvp:game:loss', b.id, 'x');
  a.forward('pvp:lobby:state', b.id, 'x');
  c.forward('pvp:game:turn', b.id, 'x');
  // Signed with another id than the sender's own.
  a.socket.emit('forward', { sig: require('../src/envelope').sign({ message: 'pvp:game:turn', id: b.id, data: 'eA==' }, b.id, SALT), data: { message: 'pvp:game:turn', id: b.id, data: 'eA==' } });
  assert.ok(await b.none('pvp:game:loss'));
  assert.ok(await b.none('pvp:lobby:state', 0));
  assert.equal(b.count('pvp:game:turn'), 0);
}));

test('a player who leaves mid-game is reported to the opponent once; after a win nothing is reported', () => withServer({}, async (url, connect) => {
  const [a, b, c, d] = await connect(4);
  await startGame(a, b);
  a.close();
  const gone = await b.next('pvp:game:other-disconnect');
  assert.ok(gone.ok);
  assert.ok(await b.none('pvp:game:other-disconnect', 500));
  await startGame(c, d);
  c.send('pvp:game:level-win');
  await new Promise((r) => setTimeout(r, 100));
  c.close();
  assert.ok(await d.none('pvp:game:other-disconnect', 500));
}));

test('a server stopped mid-fight gives neither player a win: both just lose the connection', async () => {
  const server = await createPvpServer({ salt: SALT });
  const [a, b] = await clients(`http://127.0.0.1:${server.port}`, 2);
  try {
    await startGame(a, b);
    const closed = [a, b].map((c) => new Promise((resolve) => c.socket.once('disconnect', resolve)));
    await server.close();
    await Promise.all(closed);
    assert.equal(a.count('pvp:game:other-disconnect') + b.count('pvp:game:other-disconnect'), 0);
  } finally {
    a.close(); b.close();
  }
});

test('an overdue turn ends on the server; after too many the late player loses by time-out', () =>
  withServer({ turnTimeoutMs: 150, graceMs: 50, maxMissedTurns: 2 }, async (url, connect) => {
    const [a, b] = await connect(2);
    await startGame(a, b, { isTurn: 'false' }); // the inviter a moves first
    const over = await a.next('pvp:game:turn-time-is-over');
    assert.ok(over.ok);
    const empty = await b.next('pvp:game:enemy-turn-time-is-over');
    assert.equal(empty.data.id, a.id);
    b.forward('pvp:game:turn', a.id, '{}'); // b moves at once and hands the turn back
    const loss = await a.next('pvp:game:loss');
    assert.deepEqual(loss.data, { reason: 'timeout' });
    assert.ok((await b.next('pvp:game:other-disconnect')).ok);
  }));

test('an opponent that never gets ready is reported as not found', () =>
  withServer({ readyTimeoutMs: 200 }, async (url, connect) => {
    const [a, b] = await connect(2);
    await agree(a, b);
    a.send('pvp:game:start', { level: '9', id: b.id, isTurn: 'true' });
    a.send('pvp:game:ready', { damage: '10', id: b.id, health: '100' });
    assert.ok((await a.next('pvp:not-found')).ok);
  }));

// The invitee entered the game and heard the inviter's readiness, but its own came too late: the inviter's game
// ended as an opponent who never came. The invitee was left in a game nobody played on the other side, waiting
// for the inviter's turn for ever (the pings kept its connection alive), and later invitations found it busy.
test('an opponent whose game ended on a readiness that never came is told once, and is free again', () =>
  withServer({ readyTimeoutMs: 300 }, async (url, connect) => {
    const [a, b, c] = await connect(3);
    await enterUnready(a, b);
    assert.ok((await a.next('pvp:not-found')).ok);
    assert.ok((await b.next('pvp:game:other-disconnect', 3000)).ok);
    assert.ok(await b.none('pvp:game:other-disconnect', 500));
    assert.ok(await b.none('pvp:not-found', 0));
    join(b, 'Bravo');
    join(c, 'Charlie');
    let list;
    do list = await c.next('pvp:lobby:user-list'); while (!list.data.some((p) => p.id === b.id));
  }));

// The invitee said yes to a, got a's start and let it be (its wait had run out), said yes to c and fights c. a's
// leaving, with the start a had sent, is nothing to it: it heard "the opponent left" and won its fight against c.
test('a player fighting someone else hears nothing when an earlier inviter whose start it let be leaves', () =>
  withServer({}, async (url, connect) => {
    const [a, b, c] = await connect(3);
    await agree(a, b);
    a.send('pvp:game:start', { level: '9', id: b.id, isTurn: 'true' });
    await b.next('pvp:game:start');
    await startGame(c, b);
    a.close();
    assert.ok(await b.none('pvp:game:other-disconnect', 500));
    c.forward('pvp:game:turn', b.id, '{"IsMiss":true}');
    assert.equal((await b.next('pvp:game:turn')).data.id, c.id);
  }));

// The same, with b's yes to c given but c's start not yet sent: the start b still holds is a's, not the one its
// yes answers, and a's leaving is nothing to it.
test('a player whose yes went to another hears nothing when an earlier inviter whose start it holds leaves', () =>
  withServer({}, async (url, connect) => {
    const [a, b, c] = await connect(3);
    await agree(a, b);
    a.send('pvp:game:start', { level: '9', id: b.id, isTurn: 'true' });
    await b.next('pvp:game:start');
    await agree(c, b);
    a.close();
    assert.ok(await b.none('pvp:game:other-disconnect', 500));
  }));

test('players in a game are pinged', () => withServer({ pingIntervalMs: 100 }, async (url, connect) => {
  const [a, b] = await connect(2);
  await startGame(a, b);
  assert.ok((await a.next('pvp:game:ping')).ok);
  a.send('pvp:game:ping');
}));

test('in a second game between the same two players, the first game\'s readiness does not count', () =>
  withServer({ readyTimeoutMs: 300 }, async (url, connect) => {
    const [a, b] = await connect(2);
    await startGame(a, b);
    a.send('pvp:game:level-win');
    // The same two meet again; this time b never gets ready, and a must hear that b never came.
    await agree(a, b);
    a.send('pvp:game:start', { level: '9', id: b.id, isTurn: 'true' });
    await b.next('pvp:game:start');
    b.send('pvp:game:start-confirm');
    a.send('pvp:game:ready', { damage: '10', id: b.id, health: '100' });
    assert.ok((await a.next('pvp:not-found', 10000)).ok);
  }));

// Waits until the server has handled everything the player sent before (its messages are handled in order).
async function settled(player) {
  player.send('pvp:lobby:get-user-list');
  await player.next('pvp:lobby:get-user-list');
}

// Whether a player still waits in the lobby: a third player's invitation reaches it instead of coming back as Busy.
async function stillInLobby(player, other) {
  other.send('pvp:lobby:state', { name: 'Charlie', level: '20', win: '3', state: 'Invite', id: player.id });
  const got = await player.next('pvp:lobby:state');
  assert.deepEqual(got.data, { name: 'Charlie', level: '20', win: '3', state: 'Invite', id: other.id });
  assert.ok(await other.none('pvp:lobby:state', 100));
}

// After an accepted invitation is given up, by either side and by any of the messages that end it, the inviter can
// no longer start that game, the invitee can not be drawn into it, and both stay in the lobby for others.
for (const [who, state] of [['invitee', 'Reject'], ['inviter', 'Reject'], ['invitee', 'Busy'], ['inviter', 'TimeOut']]) {
  test(`a ${state} from the ${who} after the acceptance ends the invitation on both sides`, () => withServer({}, async (url, connect) => {
    const [a, b, c] = await connect(3);
    await agree(a, b);
    const [from, to] = who === 'inviter' ? [a, b] : [b, a];
    from.send('pvp:lobby:state', { state, id: to.id });
    assert.deepEqual((await to.next('pvp:lobby:state')).data, { state, id: from.id });
    a.send('pvp:game:start', { level: '11', id: b.id, isTurn: 'true' });
    assert.ok(await b.none('pvp:game:start'));
    b.send('pvp:game:start-confirm');
    await settled(a); await settled(b);
    await stillInLobby(a, c);
    await stillInLobby(b, c);
  }));
}

// A player who leaves between the acceptance and the start leaves nothing for the other to enter.
for (const leaver of ['inviter', 'invitee']) {
  test(`when the ${leaver} leaves before the game begins, the other stays in the lobby`, () => withServer({}, async (url, connect) => {
    const [a, b, c] = await connect(3);
    await agree(a, b);
    if (leaver === 'inviter') {
      a.send('pvp:game:start', { level: '11', id: b.id, isTurn: 'true' });
      await b.next('pvp:game:start');
      a.close();
      await b.next('pvp:game:other-disconnect');
      b.send('pvp:game:start-confirm');
      await settled(b);
      await stillInLobby(b, c);
    } else {
      const gone = b.id;
      b.close();
      await a.next('pvp:lobby:user-list');
      a.send('pvp:game:start', { level: '11', id: gone, isTurn: 'true' });
      await settled(a);
      await stillInLobby(a, c);
    }
  }));
}

test('a start the invitee never confirmed in time can not be confirmed after the inviter\'s game has ended', () =>
  withServer({ readyTimeoutMs: 200 }, async (url, connect) => {
    const [a, b, c] = await connect(3);
    await agree(a, b);
    a.send('pvp:game:start', { level: '11', id: b.id, isTurn: 'true' });
    await b.next('pvp:game:start');
    assert.ok((await a.next('pvp:not-found', 10000)).ok);
    b.send('pvp:game:start-confirm');
    await settled(b);
    await stillInLobby(b, c);
  }));

test('a connection that sends faster than its rate has the excess dropped, and is heard again once it slows', () =>
  withServer({ messagesPerSecond: 5, messageBurst: 5 }, async (url, connect) => {
    const [a] = await connect(1);
    let acks = 0;
    const { sign, timestampPayload } = require('../src/envelope');
    const started = Date.now();
    for (let i = 0; i < 30; i++) {
      const payload = timestampPayload();
      a.socket.emit('pvp:lobby:get-user-list', { sig: sign(payload, a.id, SALT), data: payload }, () => acks++);
    }
    // Every message is acknowledged, answered or not (an answer comes before its acknowledgement).
    for (let waited = 0; acks < 30 && waited < 10000; waited += 10) await new Promise((r) => setTimeout(r, 10));
    assert.equal(acks, 30);
    // Only the burst is answered, and what the rate refilled while the messages came in: a few tenths of a second
    // here, longer on a loaded machine.
    const most = 5 + Math.ceil(((Date.now() - started) / 1000) * 5) + 1;
    const answered = a.count('pvp:lobby:get-user-list');
    assert.ok(answered >= 5 && answered <= Math.min(most, 29), `answered ${answered} of 30 (at most ${most})`);
    await new Promise((r) => setTimeout(r, 1000));
    a.inbox.length = 0;
    a.send('pvp:lobby:get-user-list');
    assert.ok((await a.next('pvp:lobby:get-user-list')).ok);
  }));

// A start the relay refuses leaves the sender's fight, which the game loads as it sends the start, with nobody to
// play: the sender hears that the opponent never came, and the invited player is drawn into nothing.
for (const [why, before] of [
  ['nobody was invited', async () => {}],
  ['the invited player has not said yes', async (a, b) => {
    await meet(a, b);
    a.send('pvp:lobby:state', { name: 'Alpha', level: '20', win: '3', state: 'Invite', id: b.id });
    await b.next('pvp:lobby:state');
  }],
  ['the invited player took the yes back', async (a, b) => {
    await agree(a, b);
    b.send('pvp:lobby:state', { state: 'Reject', id: a.id });
    await a.next('pvp:lobby:state');
  }],
]) {
  test(`a start refused because ${why} is answered as an opponent who never came`, () =>
    withServer({ readyTimeoutMs: 300 }, async (url, connect) => {
      const [a, b] = await connect(2);
      await before(a, b);
      a.send('pvp:game:start', { level: '11', id: b.id, isTurn: 'true' });
      assert.ok((await a.next('pvp:not-found')).ok);
      assert.ok(await b.none('pvp:game:start'));
    }));
}

test('a second start from a player already in a game is refused without ending that game', () =>
  withServer({ readyTimeoutMs: 300 }, async (url, connect) => {
    const [a, b] = await connect(2);
    await startGame(a, b);
    a.send('pvp:game:start', { level: '11', id: b.id, isTurn: 'true' });
    assert.ok(await a.none('pvp:not-found', 700));
    assert.ok(await b.none('pvp:game:start', 0));
  }));

// What a game of an earlier build sent in a whole fight, one message of each kind (test/fixtures, recorded from
// that build's game against this relay): every one is still taken and relayed as it was then.
test('the messages of an earlier game build are relayed as before', () => withServer({}, async (url, connect) => {
  const recorded = require('./fixtures/earlier-game-messages.json');
  const [a, b] = await connect(2);
  const send = (from, to, m) => from.send(m.event, JSON.parse(JSON.stringify(m.data).replaceAll('$opponent', to.id)));
  const play = (role, from, to, event) => send(from, to, recorded[role].find((m) => m.event === event));
  play('inviter', a, b, 'pvp:lobby:join');
  play('invitee', b, a, 'pvp:lobby:join');
  let list;
  do { list = await a.next('pvp:lobby:user-list'); } while (list.data.length < 2);
  play('inviter', a, b, 'pvp:lobby:state');
  assert.equal((await b.next('pvp:lobby:state')).data.state, 'Invite');
  play('invitee', b, a, 'pvp:lobby:state');
  assert.equal((await a.next('pvp:lobby:state')).data.state, 'Accept');
  play('inviter', a, b, 'pvp:game:start');
  assert.deepEqual((await b.next('pvp:game:start')).data, { level: '8', id: a.id, isTurn: 'false' });
  play('invitee', b, a, 'pvp:game:start-confirm');
  play('inviter', a, b, 'pvp:game:ready');
  play('invitee', b, a, 'pvp:game:ready');
  assert.equal((await b.next('pvp:game:ready')).data.health, '80');
  assert.equal((await a.next('pvp:game:ready')).data.health, '80');
  for (const [role, from, to] of [['inviter', a, b], ['invitee', b, a]]) {
    const turn = recorded[role].find((m) => m.event === 'forward');
    play(role, from, to, 'forward');
    assert.deepEqual((await to.next('pvp:game:turn')).data, { data: turn.data.data, id: from.id });
    play(role, from, to, 'pvp:game:ping');
  }
  play('invitee', b, a, 'pvp:game:level-win');
  // The game is over for both: back in the lobby, a new invitation between them goes through.
  play('invitee', b, a, 'pvp:lobby:join');
  await settled(b);
  a.send('pvp:lobby:state', { name: 'Alpha', level: '20', win: '3', state: 'Invite', id: b.id });
  assert.equal((await b.next('pvp:lobby:state')).data.state, 'Invite');
}));
