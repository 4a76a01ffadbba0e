'use strict';
// A short check that the load's Zorvik client still speaks the server's protocol, for the test run: it needs
// no package (Node's own WebSocket: run with --experimental-websocket on Node 20) and no timer of the room's.
//   node --experimental-websocket check.cjs ws://HOST:PORT/rooms
// Four users sign up, meet in a relay room, one event reaches all four; then the four take the seats of one
// match, and the one on turn rolls and gets its dice. Prints what passed; exits 1 on the first failure.
const { relayRoom, seatStep, joinZorvikMatch } = require('./targets.cjs');
const { ZorvikClient } = require('./zorvik.cjs');

const url = process.argv[2];
const serial = 1 + Math.floor(Math.random() * 1e8) * 8;

async function relay() {
  const got = new Set();
  let done;
  const all = new Promise((resolve) => { done = resolve; });
  const members = await relayRoom('zorvik', url, 'peer-check-' + serial, serial, (member, content) => {
    if (JSON.parse(content).n === 1) got.add(member);
    if (got.size === 4) done();
  });
  members[0].send(JSON.stringify({ n: 1 }));
  await all;
  members.forEach((m) => m.close());
  console.log('relay: one event reached all 4 members');
}

async function dice() {
  const seats = [];
  for (let i = 0; i < 4; i++) {
    const c = await ZorvikClient.open(url);
    await c.signUp(serial + 4 + i);
    seats.push(c);
  }
  let answered;
  const answer = new Promise((resolve) => { answered = resolve; });
  for (const c of seats) {
    const state = { rolled: 0 };
    c.onEvent = (body) => seatStep(state, c.userId, body.code, body.content, (code, content) => c.send('raiseEvent', { code, content }), answered);
  }
  for (const c of seats) await joinZorvikMatch(c, 'peer-check-match-' + serial);
  const ms = await answer;
  seats.forEach((c) => c.close());
  console.log(`dice: the seat on turn rolled and got its dice (${ms.toFixed(1)} ms)`);
}

const limit = setTimeout(() => { console.error('check: no answer within 60 s'); process.exit(1); }, 60000);
relay().then(dice).then(() => { clearTimeout(limit); process.exit(0); }, (e) => { console.error('check: ' + (e.stack ?? e)); process.exit(1); });
