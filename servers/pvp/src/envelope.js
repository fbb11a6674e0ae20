'use strict';
// Signed envelopes of the PvP protocol: every payload travels as {"sig", "data"}, where sig is the lower-case hex
// MD5 of the compact JSON text of data, the connection id of the client that sends or receives it, and the salt.
const crypto = require('node:crypto');

// Milliseconds from 1970-01-01 08:00 UTC: the time stamp carried by messages without a payload of their own.
const EPOCH_OFFSET_MS = 8 * 3600 * 1000;

function md5(text) {
  return crypto.createHash('md5').update(text, 'utf8').digest('hex');
}

function compact(data) {
  return JSON.stringify(data);
}

function sign(data, id, salt) {
  return md5(compact(data) + (id || '') + salt);
}

function envelope(data, id, salt) {
  return { sig: sign(data, id, salt), data };
}

function timestamp() {
  return String(Date.now() - EPOCH_OFFSET_MS);
}

function timestampPayload() {
  return { data: timestamp() };
}

// A payload from a client: a plain object whose members are all strings.
function isFlatStrings(data) {
  if (data === null || typeof data !== 'object' || Array.isArray(data)) return false;
  for (const v of Object.values(data)) if (typeof v !== 'string') return false;
  return true;
}

// The data of a correctly signed client envelope, or null.
function open(env, id, salt) {
  if (env === null || typeof env !== 'object' || Array.isArray(env)) return null;
  if (typeof env.sig !== 'string' || !isFlatStrings(env.data)) return null;
  const expected = sign(env.data, id, salt);
  const a = Buffer.from(env.sig, 'utf8');
  const b = Buffer.from(expected, 'utf8');
  if (a.length !== b.length || !crypto.timingSafeEqual(a, b)) return null;
  return env.data;
}

module.exports = { md5, compact, sign, envelope, open, timestamp, timestampPayload, isFlatStrings };
