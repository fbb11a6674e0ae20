'use strict';
// Test clients that speak the game's protocol: each signs with its own connection id and checks what it gets.
const { io } = require('socket.io-client');
const envelope = require('../src/envelope');

const SALT = 'testsalt01testsalt2testkey';

class Client {
  constructor(url, salt = SALT) {
    this.salt = salt;
    this.socket = io(url, { transports: ['websocket'], reconnection: false, forceNew: true });
    this.inbox = [];
    this.waiters = [];
    this.socket.onAny((event, env) => {
      const ok = env && typeof env === 'object' && env.sig === envelope.sign(env.data, this.socket.id, this.salt);
      const item = { event, data: env && env.data, ok };
      const w = this.waiters.findIndex((x) => x.event === event);
      if (w >= 0) { const [x] = this.waiters.splice(w, 1); clearTimeout(x.timer); x.resolve(item); } else this.inbox.push(item);
    });
  }

  get id() { return this.socket.id; }

  connected() {
    return new Promise((resolve, reject) => {
      if (this.socket.connected) return resolve(this);
      this.socket.once('connect', () => resolve(this));
      this.socket.once('connect_error', reject);
    });
  }

  send(event, data, idForSig) {
    const payload = data === undefined ? envelope.timestampPayload() : data;
    this.socket.emit(event, { sig: envelope.sign(payload, idForSig === undefined ? this.id : idForSig, this.salt), data: payload });
  }

  forward(message, to, text) {
    this.send('forward', { message, id: to, data: Buffer.from(text).toString('base64') });
  }

  // The next event of that name (already received or still to come). The limit only guards against a hang: on a
  // loaded machine an answer can take seconds.
  next(event, ms = 15000) {
    const i = this.inbox.findIndex((x) => x.event === event);
    if (i >= 0) return Promise.resolve(this.inbox.splice(i, 1)[0]);
    return new Promise((resolve, reject) => {
      const timer = setTimeout(() => {
        this.waiters = this.waiters.filter((x) => x.timer !== timer);
        reject(new Error(`no ${event} within ${ms} ms`));
      }, ms);
      this.waiters.push({ event, resolve, timer });
    });
  }

  // Waits and answers whether nothing of that name came.
  async none(event, ms = 400) {
    await new Promise((r) => setTimeout(r, ms));
    return !this.inbox.some((x) => x.event === event);
  }

  count(event) { return this.inbox.filter((x) => x.event === event).length; }

  close() { this.socket.close(); }
}

async function clients(url, n) {
  const list = [];
  for (let i = 0; i < n; i++) list.push(await new Client(url).connected());
  return list;
}

function join(c, name, level = '20', win = '3', loss = '1') {
  c.send('pvp:lobby:join', { name, win, level, loss });
}

// Both players join and wait until the lobby lists both of them (as a player invites from the list).
async function meet(a, b) {
  join(a, 'Alpha'); join(b, 'Bravo');
  for (const c of [a, b]) {
    let list;
    do { list = await c.next('pvp:lobby:user-list'); } while (!list.data.some((p) => p.id === a.id) || !list.data.some((p) => p.id === b.id));
  }
}

// Two players meet in the lobby, a invites b and b accepts.
async function agree(a, b) {
  await meet(a, b);
  a.send('pvp:lobby:state', { name: 'Alpha', level: '20', win: '3', state: 'Invite', id: b.id });
  await b.next('pvp:lobby:state');
  b.send('pvp:lobby:state', { state: 'Accept', id: a.id });
  await a.next('pvp:lobby:state');
}

// Two players agree on a fight (above), the inviter starts the game and both are ready.
async function startGame(a, b, { level = '12', isTurn = 'false' } = {}) {
  await agree(a, b);
  a.send('pvp:game:start', { level, id: b.id, isTurn });
  await b.next('pvp:game:start');
  b.send('pvp:game:start-confirm');
  a.send('pvp:game:ready', { damage: '10', id: b.id, health: '100' });
  b.send('pvp:game:ready', { damage: '12', id: a.id, health: '90' });
  await b.next('pvp:game:ready');
  await a.next('pvp:game:ready');
}

// The invitee enters the game the inviter started and hears the inviter's readiness, but sends none of its own.
async function enterUnready(a, b) {
  await agree(a, b);
  a.send('pvp:game:start', { level: '9', id: b.id, isTurn: 'true' });
  await b.next('pvp:game:start');
  b.send('pvp:game:start-confirm');
  a.send('pvp:game:ready', { damage: '10', id: b.id, health: '100' });
  await b.next('pvp:game:ready');
}

module.exports = { Client, clients, join, meet, agree, startGame, enterUnready, SALT };
