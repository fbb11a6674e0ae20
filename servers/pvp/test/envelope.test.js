'use strict';
const test = require('node:test');
const assert = require('node:assert/strict');
const envelope = require('../src/envelope');
const { isNick } = require('../src/server');

test('the signature covers the compact JSON in member order, the connection id and the salt', () => {
  // The same vectors are pinned in the game's own tests, so both sides sign alike.
  assert.equal(envelope.sign({ id: 'abc', level: '9' }, 'sock-1', 'salt'), '9fbfb6852732ce655cfa2698a9dcf7f1');
  // The same two members in the other order give another signature, so code that rebuilds the
  // object before signing must keep its member order.
  assert.equal(envelope.sign({ level: '9', id: 'abc' }, 'sock-1', 'salt'), '81a1d05886686012ab164fc497bc6410');
  // Cyrillic letters pin how text outside ASCII is turned into bytes.
  assert.equal(envelope.sign({ name: 'Кент', win: '2' }, 'AbC_1', 's1'), '9f59152eb9a1f579e0dc63d88cb57043');
});

test('an envelope opens only with the id and salt it was signed for, and only with string members', () => {
  const env = envelope.envelope({ state: 'Invite', id: 'x' }, 'me', 'salt');
  assert.deepEqual(envelope.open(env, 'me', 'salt'), { state: 'Invite', id: 'x' });
  assert.equal(envelope.open(env, 'other', 'salt'), null);
  assert.equal(envelope.open(env, 'me', 'pepper'), null);
  assert.equal(envelope.open({ data: env.data }, 'me', 'salt'), null);
  // The signature matches here, so only the number 1 in place of a string can make this null.
  assert.equal(envelope.open({ sig: envelope.sign({ n: 1 }, 'me', 'salt'), data: { n: 1 } }, 'me', 'salt'), null);
  assert.equal(envelope.open('text', 'me', 'salt'), null);
});

test('the time-stamp payload counts milliseconds from 08:00 UTC of 1970-01-01', () => {
  const t = Number(envelope.timestampPayload().data);
  // Eight hours are 28,800,000 ms; the second of leeway covers the time between the two clock
  // readings. Data that is no number gives NaN, which fails the comparison too.
  assert.ok(Math.abs(t - (Date.now() - 8 * 3600 * 1000)) < 1000);
});

test('nicknames of 3 to 16 characters without control characters, backslashes or quotes', () => {
  // Lengths 3 and 16 are both allowed, and so is the apostrophe.
  for (const ok of ['Кент', 'abc', 'a'.repeat(16), "O'Neil"]) assert.ok(isNick(ok), ok);
  for (const bad of ['ab', 'a'.repeat(17), 'a"bc', 'a\\bc', 'ab\nc', 'ab\u0007c', 7]) assert.ok(!isNick(bad), String(bad));
});
