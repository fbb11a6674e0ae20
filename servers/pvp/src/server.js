'use strict';
// The PvP server: it lists the players waiting in the lobby, routes invitations by connection id, relays the
// players' game messages to their opponents, keeps each game's turn countdown and tells a player when the
// opponent never came, left or ran out of time. Every client envelope is checked against the sender's connection
// id; everything delivered is signed anew for its receiver. Several processes share rooms and deliveries through
// the Redis adapter; each process keeps the game state of its own connections and tells the others through
// server-side notices.
const http = require('node:http');
const { Server } = require('socket.io');
const envelope = require('./envelope');

// The only events a player may have relayed to the opponent through "forward".
const FORWARDED = new Set([
  'pvp:game:turn',
  'pvp:game:reposition-tile-item',
  'pvp:game:enemy-capitulate',
  'pvp:game:enemy-turn-time-is-over',
  'pvp:game:cancel',
  'pvp:game:update-enemy-fight-params',
  'pvp:game:enemy-can-not-collect',
]);
const LOBBY_STATES = new Set(['Invite', 'Accept', 'Reject', 'NotFound', 'Busy', 'TimeOut']);
// The lobby states that give an invitation up: a refusal, a cancel, a busy or gone player, a wait that ran out.
const ENDS_INVITATION = new Set(['Reject', 'NotFound', 'Busy', 'TimeOut']);
// The members each relayed event carries, as the game sends them; anything else a sender adds is not passed on.
const RELAYED_MEMBERS = {
  'pvp:lobby:state': new Set(['state', 'id']),
  'pvp:game:start': new Set(['level', 'id', 'isTurn']),
  'pvp:game:ready': new Set(['damage', 'id', 'health']),
  'pvp:game:hero-phrase': new Set(['index', 'id']),
};
// An invitation also names its sender: nickname, level and wins.
const INVITATION_MEMBERS = new Set(['name', 'level', 'win', 'state', 'id']);
const LOBBY = 'lobby';
const LIST_LIMIT = 100;
const MAX_FORWARD_DATA = 256 * 1024;
const LIST_DEBOUNCE_MS = 200;
// How long a refused start waits for its answer (or the ready time, when shorter).
const REFUSED_START_ANSWER_MS = 3000;
// What a fight under way sends to the other processes: the events the opponent's game plays, and the notices that
// keep the two processes' view of the game together. Held while Redis is away (see the Redis client below).
const FIGHT_EVENTS = new Set([...FORWARDED, 'pvp:game:ready', 'pvp:game:hero-phrase', 'pvp:game:other-disconnect', 'pvp:game:loss']);
const FIGHT_NOTICES = new Set(['opponent-ready', 'turn-begin', 'overdue', 'ended']);
// Deliveries to the other processes held while Redis is away: at most so many and so large together (a turn's
// data may be 256 KB), for at most so long, and sent this long after the connection is back.
const HELD_MAX = 10000;
const HELD_BYTES = 64 * 1024 * 1024;
const HELD_MS = 120000;
const RESEND_DELAY_MS = 1000;
// How long an opponent on another process must stay missing from every process before it counts as gone: longer
// than the processes take to subscribe again after a Redis restart (a process that cannot reach Redis for longer
// has its players' opponents told they left).
const VANISHED_AFTER_MS = 10000;

const DEFAULTS = {
  host: '127.0.0.1',
  port: 0,
  redisUrl: '',
  turnTimeoutMs: 30000,
  // Beyond a turn's time: the game counts its turn from the news of it and its chain travels back, so a network
  // slow by up to 2.5 s each way still gets a chain drawn in the countdown's last moment in as a turn.
  graceMs: 5000,
  readyTimeoutMs: 30000,
  pingIntervalMs: 5000,
  // The transport's own ping (engine.io), sent to every connection, in the lobby too: the only word a waiting
  // player hears from the server while nothing happens there. A connection that has not answered one within the
  // timeout is closed. The game takes a lobby silent for 50 s as a lost connection, so interval and timeout together
  // must stay under that (these are Socket.IO's own defaults, written out so that an upgrade cannot move them).
  transportPingIntervalMs: 25000,
  transportPingTimeoutMs: 20000,
  maxMissedTurns: 3,
  maxLevel: 1900,
  // A connection's messages: a steady rate per second and a burst. The game sends a few a second at most.
  messagesPerSecond: 20,
  messageBurst: 100,
  log: () => {},
};

// A nickname: 3 to 16 characters, none of them a control character, a backslash or a double quote, and no half
// of a surrogate pair (the game's JSON reader refuses such a text, and with it the whole list of players).
function isNick(s) {
  if (typeof s !== 'string' || !s.isWellFormed()) return false;
  const n = [...s].length;
  return n >= 3 && n <= 16 && !/[\u0000-\u001f\u007f-\u009f"\\]/.test(s);
}

function isCount(s, max) {
  return typeof s === 'string' && /^\d{1,9}$/.test(s) && Number(s) <= max;
}

function isId(s) {
  return typeof s === 'string' && s.length > 0 && s.length <= 64;
}

function newState() {
  return {
    invited: null, acceptedBy: null, accepted: null, pending: null, readyFrom: null,
    opponent: null, turn: false, firstFill: false, selfReady: false, oppReady: false,
    turnTimer: null, readyTimer: null, missed: 0, lastPong: Date.now(), missingSince: 0,
  };
}

// A log that lets one line through per interval and counts the ones it held back.
function throttled(log, ms = 1000) {
  let last = 0;
  let held = 0;
  return (line) => {
    const now = Date.now();
    if (now - last < ms) { held++; return; }
    last = now;
    log(held > 0 ? `${line} (and ${held} more since)` : line);
    held = 0;
  };
}

async function createPvpServer(options) {
  const o = { ...DEFAULTS, ...options };
  if (!o.salt) throw new Error('The PvP server needs the signing salt');
  const log = o.log;
  const httpServer = http.createServer((req, res) => { res.writeHead(404); res.end(); });
  // The largest message is a forwarded turn: its data and a little around it. A longer one closes the connection.
  const io = new Server(httpServer, {
    transports: ['websocket'],
    serveClient: false,
    maxHttpBufferSize: MAX_FORWARD_DATA + 4096,
    pingInterval: o.transportPingIntervalMs,
    pingTimeout: o.transportPingTimeoutMs,
  });
  const redisClients = [];
  let resendTimer = null;
  // Set while a fight's delivery or notice is handed to the adapter (see the Redis client's publish below).
  let fightTraffic = false;
  const asFight = (fight, emit) => {
    fightTraffic = fight;
    try { emit(); } finally { fightTraffic = false; }
  };
  if (o.redisUrl) {
    const { createClient } = require('redis');
    const { createAdapter } = require('@socket.io/redis-adapter');
    const pub = createClient({ url: o.redisUrl });
    const sub = pub.duplicate();
    // While Redis is away the clients retry many times a second: the log says so once a second at most.
    const redisLog = throttled(log);
    pub.on('error', (e) => redisLog(`redis: ${e.message}`));
    sub.on('error', (e) => redisLog(`redis: ${e.message}`));
    // The adapter publishes every delivery to the other processes without waiting for Redis's answer: while
    // Redis was away the first publish that failed was a rejection nobody handled, which ended the process and
    // dropped every player on it. The process goes on serving its own players and reconnects when Redis is back.
    // A delivery of a fight the client never sent (it gave up waiting for Redis) is held and published once Redis
    // is back: lost, a turn or the notice that the turn had passed left both players of the fight waiting for each
    // other for ever. One that may have reached Redis before the connection broke is not sent again (it would come
    // twice); nor is a lobby's delivery (an invitation or a start that comes minutes late is worse than none).
    const { TimeoutError } = require('redis');
    const held = [];
    let heldBytes = 0;
    const publish = pub.publish.bind(pub);
    const failed = (args, e, fight) => {
      const bytes = args.reduce((n, a) => n + (typeof a === 'string' ? Buffer.byteLength(a) : a?.length || 0), 0);
      if (fight && e instanceof TimeoutError && held.length < HELD_MAX && heldBytes + bytes <= HELD_BYTES) {
        held.push({ args, at: Date.now() });
        heldBytes += bytes;
        redisLog(`redis: deliveries to the other processes wait for Redis to come back (${held.length} held): ${e.message}`);
      } else redisLog(`redis: a delivery to the other processes was lost: ${e.message}`);
      return 0;
    };
    pub.publish = (...args) => {
      // The adapter publishes within the emit, so what the emit was for is known here.
      const fight = fightTraffic;
      try {
        return Promise.resolve(publish(...args)).catch((e) => failed(args, e, fight));
      } catch (e) {
        return Promise.resolve(failed(args, e, fight));
      }
    };
    // Sent a moment after the connection is back, so that the other processes have subscribed again by then (a
    // message published to nobody is gone); in their order, and only those young enough to still matter.
    pub.on('ready', () => {
      if (held.length === 0 || resendTimer) return;
      resendTimer = setTimeout(() => {
        resendTimer = null;
        const now = Date.now();
        const due = held.splice(0).filter((h) => now - h.at <= HELD_MS);
        heldBytes = 0;
        if (due.length > 0) log(`redis: back; ${due.length} held deliveries sent to the other processes`);
        for (const h of due) asFight(true, () => pub.publish(...h.args));
      }, RESEND_DELAY_MS);
      resendTimer.unref();
    });
    await Promise.all([pub.connect(), sub.connect()]);
    io.adapter(createAdapter(pub, sub));
    redisClients.push(pub, sub);
  }

  const stats = { received: 0, delivered: 0, dropped: 0, relayed: 0, wins: 0 };
  const states = new Map();
  const local = (id) => io.of('/').sockets.get(id);
  // Set while this process stops: its own players all lose the connection at once, and none of them left the other.
  let closing = false;

  function deliver(toId, event, data) {
    const s = local(toId);
    const env = envelope.envelope(data, toId, o.salt);
    if (s) s.emit(event, env); else asFight(FIGHT_EVENTS.has(event), () => io.to(toId).emit(event, env));
    stats.delivered++;
  }

  // Runs a notice on the process that owns the connection.
  function notify(id, kind, arg) {
    const s = local(id);
    if (s) onNotice(s, kind, arg);
    else if (o.redisUrl) asFight(FIGHT_NOTICES.has(kind), () => io.serverSideEmit('pvp:notice', id, kind, arg));
  }
  io.on('pvp:notice', (id, kind, arg) => {
    const s = local(id);
    if (s) onNotice(s, kind, arg);
  });
  io.on('pvp:lobby-changed', () => scheduleList());
  io.on('pvp:gone', (id) => forgetEverywhere(id, false));

  // A player's invitation marks (sent, answered with yes, accepted, a start kept for confirmation) that name the
  // other player are dropped: the invitation between the two is over, so neither can be started into that game.
  function forget(st, other) {
    if (st.invited === other) st.invited = null;
    if (st.acceptedBy === other) st.acceptedBy = null;
    if (st.accepted === other) st.accepted = null;
    if (st.pending && st.pending.opponent === other) st.pending = null;
  }

  // A connection that closed is forgotten by every player here and, when asked, on the other processes.
  function forgetEverywhere(id, tellOthers) {
    for (const st of states.values()) forget(st, id);
    if (tellOthers && o.redisUrl) io.serverSideEmit('pvp:gone', id);
  }

  // Whether a connection exists anywhere, and whether it waits in the lobby.
  async function lookup(id) {
    const s = local(id);
    if (s) return { found: true, inLobby: s.rooms.has(LOBBY) };
    if (!o.redisUrl) return { found: false, inLobby: false };
    // A room of that name holds the connection only when it is the connection's own room: the lobby's name
    // given as an id would otherwise find every waiting player, and the relay would reach them all.
    const found = (await io.in(id).fetchSockets()).find((s) => s.id === id);
    if (!found) return { found: false, inLobby: false };
    return { found: true, inLobby: found.rooms.has(LOBBY) };
  }

  // Whether an opponent on another process has gone from every process. One look that finds it nowhere is not
  // enough: a process whose Redis connection has just come back may not have subscribed again yet, and an opponent
  // still playing there would be taken for gone. Only a later look, some seconds after a first one that found it
  // nowhere, says so (the game reports an overdue turn every few seconds).
  async function opponentVanished(st, opponent) {
    const { found } = await lookup(opponent);
    if (found) { st.missingSince = 0; return false; }
    const now = Date.now();
    if (!st.missingSince) st.missingSince = now;
    return now - st.missingSince >= VANISHED_AFTER_MS;
  }

  async function userList() {
    const sockets = o.redisUrl ? await io.in(LOBBY).fetchSockets() : [...io.of('/').adapter.rooms.get(LOBBY) || []].map(local).filter(Boolean);
    return sockets.slice(0, LIST_LIMIT).map((s) => ({ id: s.id, name: s.data.name, win: s.data.win, level: s.data.level }));
  }

  let listTimer = null;
  function scheduleList() {
    if (listTimer) return;
    listTimer = setTimeout(async () => {
      listTimer = null;
      try {
        const list = await userList();
        const room = io.of('/').adapter.rooms.get(LOBBY);
        for (const id of room ? [...room] : []) if (local(id)) deliver(id, 'pvp:lobby:user-list', list);
      } catch (e) { log(`user list: ${e.message}`); }
    }, LIST_DEBOUNCE_MS);
  }
  function lobbyChanged() {
    scheduleList();
    if (o.redisUrl) io.serverSideEmit('pvp:lobby-changed');
  }

  // ----- games -----

  const inGame = (st) => st.opponent !== null;

  function clearTimers(st) {
    clearTimeout(st.turnTimer); st.turnTimer = null;
    clearTimeout(st.readyTimer); st.readyTimer = null;
  }

  // The side that ends the game tells the opponent (answeredOpponent is set when the opponent ended it first).
  function endGame(s, answeredOpponent = false) {
    const st = states.get(s.id);
    if (!st) return;
    clearTimers(st);
    // An opponent that has not confirmed this game yet still keeps its start: it must not enter a game that is over.
    if (st.opponent !== null && !answeredOpponent) notify(st.opponent, 'forget', s.id);
    st.opponent = null; st.turn = false; st.pending = null;
    // A readiness heard in this game must not count in the next one, even against the same opponent.
    st.selfReady = false; st.oppReady = false; st.readyFrom = null;
  }

  function enterGame(s, opponent, turn) {
    const st = states.get(s.id);
    st.opponent = opponent; st.turn = turn; st.firstFill = turn; st.missed = 0; st.missingSince = 0;
    // The opponent may have been ready before this player entered (the invitee enters on its confirmation).
    st.selfReady = false; st.oppReady = st.readyFrom === opponent; st.readyFrom = null; st.lastPong = Date.now();
    st.invited = null; st.acceptedBy = null; st.accepted = null; st.pending = null;
    if (s.rooms.has(LOBBY)) { s.leave(LOBBY); lobbyChanged(); }
    st.readyTimer = setTimeout(() => {
      st.readyTimer = null;
      if (st.opponent !== opponent || st.oppReady) return;
      deliver(s.id, 'pvp:not-found', envelope.timestampPayload());
      endGame(s);
      // The opponent may have entered the game already (and heard this player's readiness, so its own wait for it
      // is over): its game ends too, as one the other player left, or it waited for this player's turns for ever.
      notify(opponent, 'left', s.id);
    }, o.readyTimeoutMs);
  }

  function startTurnTimer(s) {
    const st = states.get(s.id);
    clearTimeout(st.turnTimer);
    st.turnTimer = setTimeout(() => onTurnTimeout(s), o.turnTimeoutMs + o.graceMs);
  }

  function maybeStartTurn(s) {
    const st = states.get(s.id);
    if (st && inGame(st) && st.selfReady && st.oppReady && st.turn && !st.turnTimer) startTurnTimer(s);
  }

  // The turn passes to the opponent: its own process starts the opponent's countdown.
  function passTurn(s) {
    const st = states.get(s.id);
    st.turn = false; st.firstFill = false;
    clearTimeout(st.turnTimer); st.turnTimer = null;
    notify(st.opponent, 'turn-begin', s.id);
  }

  function onTurnTimeout(s) {
    const st = states.get(s.id);
    if (!st) return;
    st.turnTimer = null;
    if (!inGame(st) || !st.turn) return;
    const opponent = st.opponent;
    st.missed++;
    if (st.missed >= o.maxMissedTurns) {
      log(`${s.id} lost by time-out`);
      deliver(s.id, 'pvp:game:loss', { reason: 'timeout' });
      deliver(opponent, 'pvp:game:other-disconnect', envelope.timestampPayload());
      endGame(s);
      notify(opponent, 'ended', s.id);
      return;
    }
    deliver(s.id, 'pvp:game:turn-time-is-over', envelope.timestampPayload());
    // The opponent hears of the empty turn as if the late player had sent it.
    deliver(opponent, 'pvp:game:enemy-turn-time-is-over', { data: Buffer.from(envelope.timestamp()).toString('base64'), id: s.id });
    passTurn(s);
  }

  function onNotice(s, kind, from) {
    const st = states.get(s.id);
    if (!st) return;
    switch (kind) {
      case 'accepted': // the player this one invited said yes: only now may this player start the game
        if (st.invited === from) st.acceptedBy = from;
        break;
      case 'start': // the inviter started the game: kept until this player confirms it
        if (st.accepted === from.opponent) st.pending = from;
        break;
      case 'opponent-ready':
        st.readyFrom = from;
        if (st.opponent === from) {
          st.oppReady = true;
          clearTimeout(st.readyTimer); st.readyTimer = null;
          maybeStartTurn(s);
        }
        break;
      case 'turn-begin':
        if (st.opponent === from) {
          st.turn = true; st.firstFill = false; st.missed = st.missed || 0;
          clearTimeout(st.turnTimer); st.turnTimer = null;
          maybeStartTurn(s);
        }
        break;
      case 'overdue': // the opponent reports this player's turn as overdue: make sure a countdown runs
        if (st.opponent === from && st.turn && !st.turnTimer) startTurnTimer(s);
        break;
      case 'ended':
        if (st.opponent === from) endGame(s, true);
        break;
      case 'left': // the opponent left the game: this player hears of it when it is in that game or holds its start
        // A start is held for the yes it answers: one held from an earlier yes, after this player said yes to another
        // or entered another game, is no game of this player, and its sender's leaving is none of its business (it
        // used to hear it, and a player fighting someone else won that fight by the departure of a stranger).
        if (st.opponent === from || (!inGame(st) && st.pending && st.pending.opponent === from && st.accepted === from)) {
          deliver(s.id, 'pvp:game:other-disconnect', envelope.timestampPayload());
          if (st.opponent === from) endGame(s, true);
        }
        break;
      case 'forget':
        forget(st, from);
        break;
      case 'declined': // the player this one invited turned the invitation down, its own invitation of this one aside
        if (st.invited === from) st.invited = null;
        if (st.acceptedBy === from) st.acceptedBy = null;
        break;
      default:
        break;
    }
  }

  // ----- connections -----

  io.on('connection', (socket) => {
    states.set(socket.id, newState());
    const st = () => states.get(socket.id);

    // Every message, of a known event or not, takes a token of the connection's bucket; a message that finds it
    // empty is dropped (and acknowledged, so a client waiting for the answer goes on), so one connection cannot
    // flood the relay, the lobby lookups or the other players.
    let tokens = o.messageBurst;
    let filled = Date.now();
    let floodLogged = 0;
    socket.use((packet, next) => {
      const now = Date.now();
      tokens = Math.min(o.messageBurst, tokens + ((now - filled) / 1000) * o.messagesPerSecond);
      filled = now;
      if (tokens >= 1) { tokens -= 1; next(); return; }
      stats.dropped++;
      if (now - floodLogged > 1000) { floodLogged = now; log(`${socket.id}: messages dropped: more than the connection's rate`); }
      const ack = packet[packet.length - 1];
      if (typeof ack === 'function') ack();
    });

    // The invited player's yes, as it goes out to this inviter, lets the inviter start the game, whichever process
    // relayed it. The notice 'accepted' tells the same, but a process of an earlier build (during an upgrade,
    // beside this one over Redis) relays the yes without that notice, and its invitee's game was then never started.
    socket.onAnyOutgoing((event, env) => {
      const s = st();
      const d = env && env.data;
      if (s && event === 'pvp:lobby:state' && d && d.state === 'Accept' && s.invited === d.id) s.acceptedBy = d.id;
    });

    // Every handler acknowledges its message once it has been handled (or refused), so a client that closes
    // its connection right after a message knows the message was taken first.
    function on(event, handler) {
      socket.on(event, async (env, ack) => {
        stats.received++;
        if (o.trace) log(`${socket.id}: ${event}`);
        try {
          const data = envelope.open(env, socket.id, o.salt);
          if (!data) {
            stats.dropped++;
            log(`${socket.id}: ${event} dropped: bad or missing signature`);
            return;
          }
          if ((await handler(data)) === false) {
            stats.dropped++;
            log(`${socket.id}: ${event} refused`);
          }
        } catch (e) {
          stats.dropped++;
          log(`${socket.id}: ${event} failed: ${e.message}`);
        } finally {
          if (typeof ack === 'function') ack();
        }
      });
    }

    // A payload relayed under its own name with "id" replaced by the sender's id and the event's other members
    // unchanged, in their order.
    function relayTo(target, event, data, members = RELAYED_MEMBERS[event]) {
      const out = {};
      for (const [k, v] of Object.entries(data)) if (members.has(k)) out[k] = k === 'id' ? socket.id : v;
      deliver(target, event, out);
      stats.relayed++;
    }

    on('pvp:lobby:join', (d) => {
      if (!isNick(d.name) || !isCount(d.win, 1e9) || !isCount(d.level, 1e9) || !isCount(d.loss, 1e9)) return false;
      if (inGame(st())) return false;
      socket.data = { name: d.name, win: d.win, level: d.level, loss: d.loss };
      socket.join(LOBBY);
      lobbyChanged();
      return true;
    });

    on('pvp:lobby:get-user-list', async () => {
      deliver(socket.id, 'pvp:lobby:get-user-list', await userList());
    });

    on('pvp:lobby:state', async (d) => {
      if (!LOBBY_STATES.has(d.state) || !isId(d.id) || d.id === socket.id) return false;
      if (d.state === 'Invite' && (!isNick(d.name) || !isCount(d.level, 1e9) || !isCount(d.win, 1e9))) return false;
      const target = await lookup(d.id);
      if (!target.found) {
        deliver(socket.id, 'pvp:lobby:state', { state: 'NotFound', id: d.id });
        return true;
      }
      if (d.state === 'Invite' && !target.inLobby) {
        deliver(socket.id, 'pvp:lobby:state', { state: 'Busy', id: d.id });
        return true;
      }
      if (d.state === 'Invite') { st().invited = d.id; st().acceptedBy = null; }
      if (d.state === 'Accept') {
        st().accepted = d.id;
        // Told before the answer is relayed, so the inviter's start that follows the answer finds it.
        notify(d.id, 'accepted', socket.id);
      }
      if (d.state === 'Busy' && st().invited === d.id) {
        // "Busy" to the very player this one has invited: the two invitations crossed, and a game of an earlier
        // build answers the other's invitation so (the newer ones take the crossing as a yes on one side). It turns
        // down the other's invitation only: this player's own stands, and the other's yes to it still starts a game.
        const s = st();
        if (s.accepted === d.id) s.accepted = null;
        if (s.pending && s.pending.opponent === d.id) s.pending = null;
        notify(d.id, 'declined', socket.id);
      } else if (ENDS_INVITATION.has(d.state)) {
        forget(st(), d.id);
        notify(d.id, 'forget', socket.id);
      }
      relayTo(d.id, 'pvp:lobby:state', d, d.state === 'Invite' ? INVITATION_MEMBERS : undefined);
      return true;
    });

    on('pvp:game:start', (d) => {
      const s = st();
      if (inGame(s)) return false;
      // Only a game the invited player said yes to: a start sent before the answer would draw that player into it.
      // The game loads its fight as it sends the start, so a refused start is answered as an opponent who never
      // came (the invited player left, or took the invitation back); unanswered, the fight waited for ever. The
      // answer waits a moment: the game hears it only once the fight has loaded.
      if (!isId(d.id) || s.invited !== d.id || s.acceptedBy !== d.id
        || !isCount(d.level, o.maxLevel) || Number(d.level) < 1 || (d.isTurn !== 'true' && d.isTurn !== 'false')) {
        setTimeout(() => {
          if (states.get(socket.id) === s && !inGame(s)) deliver(socket.id, 'pvp:not-found', envelope.timestampPayload());
        }, Math.min(o.readyTimeoutMs, REFUSED_START_ANSWER_MS)).unref();
        return false;
      }
      relayTo(d.id, 'pvp:game:start', d);
      const inviterMovesFirst = d.isTurn !== 'true';
      enterGame(socket, d.id, inviterMovesFirst);
      notify(d.id, 'start', { opponent: socket.id, turn: !inviterMovesFirst });
      return true;
    });

    on('pvp:game:start-confirm', () => {
      const s = st();
      if (!s.pending || inGame(s)) return false;
      enterGame(socket, s.pending.opponent, s.pending.turn);
      return true;
    });

    on('pvp:game:ready', (d) => {
      const s = st();
      if (!inGame(s) || d.id !== s.opponent || !isCount(d.damage, 1e7) || !isCount(d.health, 1e7)) return false;
      relayTo(d.id, 'pvp:game:ready', d);
      s.selfReady = true;
      notify(s.opponent, 'opponent-ready', socket.id);
      maybeStartTurn(socket);
      return true;
    });

    on('pvp:game:hero-phrase', (d) => {
      const s = st();
      if (!inGame(s) || d.id !== s.opponent || !isCount(d.index, 99)) return false;
      relayTo(d.id, 'pvp:game:hero-phrase', d);
      return true;
    });

    on('forward', (d) => {
      const s = st();
      if (!FORWARDED.has(d.message) || !inGame(s) || d.id !== s.opponent) return false;
      if (typeof d.data !== 'string' || d.data.length > MAX_FORWARD_DATA || !/^[A-Za-z0-9+/]*={0,2}$/.test(d.data)) return false;
      const opponent = s.opponent;
      deliver(opponent, d.message, { data: d.data, id: socket.id });
      stats.relayed++;
      switch (d.message) {
        case 'pvp:game:turn':
          if (!s.turn) break;
          s.missed = 0;
          // The opening board fill is sent as a turn but keeps the move with its sender.
          if (s.firstFill) { s.firstFill = false; if (s.turnTimer) startTurnTimer(socket); } else passTurn(socket);
          break;
        case 'pvp:game:enemy-turn-time-is-over':
          if (s.turn) passTurn(socket);
          break;
        case 'pvp:game:enemy-capitulate':
        case 'pvp:game:cancel':
        case 'pvp:game:enemy-can-not-collect':
          endGame(socket);
          notify(opponent, 'ended', socket.id);
          break;
        default:
          break;
      }
      return true;
    });

    on('pvp:game:other-turn-time-is-over', async (d) => {
      const s = st();
      if (!inGame(s) || d.id !== s.opponent || !isCount(d.count, 1e6)) return false;
      const opponent = s.opponent;
      // While Redis is away the look fails: the opponent is not taken for gone, and the notice waits for Redis.
      if (o.redisUrl && !local(opponent) && await opponentVanished(s, opponent).catch(() => false)) {
        // The opponent's process ended without a word (killed, or its machine lost): nobody told this player that
        // the opponent left, and it waited for the opponent's turn for ever. It hears it now, as from a departure.
        if (states.get(socket.id) !== s || s.opponent !== opponent) return true;
        log(`${opponent} is on no process any more: ${socket.id} hears that its opponent left`);
        deliver(socket.id, 'pvp:game:other-disconnect', envelope.timestampPayload());
        endGame(socket, true);
        return true;
      }
      notify(d.id, 'overdue', socket.id);
      return true;
    });

    on('pvp:game:ping', () => { st().lastPong = Date.now(); });

    on('pvp:game:level-win', () => {
      const s = st();
      if (!inGame(s)) return false;
      stats.wins++;
      const opponent = s.opponent;
      endGame(socket);
      notify(opponent, 'ended', socket.id);
      return true;
    });

    socket.on('disconnect', (reason) => {
      if (o.trace) log(`${socket.id}: disconnect (${reason})`);
      const s = st();
      if (s && inGame(s)) {
        const opponent = s.opponent;
        // A stopping server drops both players of a game it holds: the one dropped second was told the first had
        // left, and won a fight the server, not the opponent, had ended. An opponent on another process still hears it.
        // Told before the game's end forgets the start the opponent may still hold, so that holder hears it too.
        notify(opponent, closing && local(opponent) ? 'ended' : 'left', socket.id);
        endGame(socket);
      }
      if (s) clearTimers(s);
      states.delete(socket.id);
      forgetEverywhere(socket.id, true);
      lobbyChanged();
    });
  });

  // Pings the players in a game; one that has not answered for three periods and the grace is taken as gone.
  const pinger = setInterval(() => {
    const now = Date.now();
    for (const [id, st] of states) {
      if (!inGame(st)) continue;
      const s = local(id);
      if (!s) continue;
      if (now - st.lastPong > 3 * o.pingIntervalMs + o.graceMs) { log(`${id} stopped answering pings`); s.disconnect(true); continue; }
      deliver(id, 'pvp:game:ping', envelope.timestampPayload());
    }
  }, o.pingIntervalMs);
  pinger.unref();

  await new Promise((resolve, reject) => {
    httpServer.once('error', reject);
    httpServer.listen(o.port, o.host, resolve);
  });
  const port = httpServer.address().port;

  async function close() {
    closing = true;
    clearInterval(pinger);
    clearTimeout(listTimer);
    for (const st of states.values()) clearTimers(st);
    // Only this process's connections: with the Redis adapter a plain disconnectSockets reaches every process,
    // so stopping one process dropped the players of all of them, mid-fight.
    io.local.disconnectSockets(true);
    await new Promise((resolve) => io.close(() => resolve()));
    clearTimeout(resendTimer);
    // A polite quit waits for Redis to answer; when Redis has already gone it would wait for ever, so after a
    // second the connection is simply dropped.
    for (const c of redisClients) {
      let timer;
      const gaveUp = new Promise((resolve) => { timer = setTimeout(() => resolve('timeout'), 1000); });
      try {
        if (await Promise.race([c.quit(), gaveUp]) === 'timeout') await c.disconnect();
      } catch { /* already closed */ } finally { clearTimeout(timer); }
    }
  }

  return { io, httpServer, port, stats, close, states };
}

module.exports = { createPvpServer, isNick, FORWARDED };
