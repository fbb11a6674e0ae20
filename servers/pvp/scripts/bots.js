'use strict';
// Players for trying the lobby by hand: they join the lobby of a running server and wait there. With --invite S
// the first of them invites every new player S seconds after that player appears; with --accept they accept
// every invitation (and start the game when they invited). The salt is read as the server reads it.
//   node scripts/bots.js --url http://127.0.0.1:3000 [--names Кент,Бобёр] [--invite 3] [--accept]
const { io } = require('socket.io-client');
const envelope = require('../src/envelope');
const { fromEnv } = require('../src/settings');

const arg = (name, fallback) => {
  const i = process.argv.indexOf(`--${name}`);
  return i > 0 ? process.argv[i + 1] : fallback;
};
const url = arg('url', 'http://127.0.0.1:3000');
const names = arg('names', 'Кент,Бобёр,Шкет').split(',');
const inviteAfter = arg('invite', null);
const accept = process.argv.includes('--accept');
const salt = fromEnv().salt;

names.forEach((name, index) => {
  const socket = io(url, { transports: ['websocket'] });
  const send = (event, data) => {
    const payload = data || envelope.timestampPayload();
    socket.emit(event, { sig: envelope.sign(payload, socket.id, salt), data: payload });
  };
  const seen = new Set();
  socket.on('connect', () => {
    console.log(`${name}: connected as ${socket.id}`);
    send('pvp:lobby:join', { name, win: String(3 + index * 4), level: String(12 + index * 5), loss: '1' });
  });
  socket.onAny((event, env) => {
    if (!env || env.sig !== envelope.sign(env.data, socket.id, salt)) return;
    const data = env.data;
    if (event === 'pvp:game:ping') { send('pvp:game:ping'); return; }
    if (event === 'pvp:lobby:user-list' && inviteAfter !== null && index === 0) {
      for (const p of data) {
        if (p.id === socket.id || seen.has(p.id) || names.includes(p.name)) continue;
        seen.add(p.id);
        setTimeout(() => {
          console.log(`${name}: inviting ${p.name}`);
          send('pvp:lobby:state', { name, level: String(12 + index * 5), win: String(3 + index * 4), state: 'Invite', id: p.id });
        }, Number(inviteAfter) * 1000);
      }
    }
    if (event === 'pvp:lobby:state') {
      console.log(`${name}: ${data.state} from ${data.id}`);
      if (data.state === 'Invite' && accept) send('pvp:lobby:state', { state: 'Accept', id: data.id });
      if (data.state === 'Accept' && accept) send('pvp:game:start', { level: '9', id: data.id, isTurn: 'true' });
    }
    if (event === 'pvp:game:start') { console.log(`${name}: game on level ${data.level}`); send('pvp:game:start-confirm'); }
  });
});
