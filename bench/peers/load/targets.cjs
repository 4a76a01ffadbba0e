'use strict';
// The three servers behind one face for the load: a relay room of 4 members, a dice seat, an echo socket.
// Both room servers get the same content (JSON text with a counter and a send time) and are read the same way.
// The packages are loaded when a target needs them: the Zorvik client runs without any (see check.cjs).
const { ZorvikClient } = require('./zorvik.cjs');
const colyseusClient = (url) => new (require('@colyseus/sdk').Client)(url);

const RelayCode = 200;
const Ev = { INIT: 1, SET_TURN: 4, ROLL: 5, PIN_SELECTED: 6, RESULT: 50, DICE: 105 };

/** Four members of one relay room; `onContent(member, text)` gets every event's content. */
async function relayRoom(target, url, tag, serial, onContent) {
  const members = [];
  if (target === 'zorvik') {
    for (let i = 0; i < 4; i++) {
      const c = await ZorvikClient.open(url);
      await c.signUp(serial + i);
      await c.joinOrCreate(tag, 'bench', { maxPlayers: 4 });
      c.onEvent = (body) => { if (body.code === RelayCode) onContent(i, body.content); };
      members.push({
        send: (content) => c.send('raiseEvent', { code: RelayCode, content }),
        close: () => c.close(),
      });
    }
  } else if (target === 'colyseus') {
    let roomId = null;
    for (let i = 0; i < 4; i++) {
      const client = colyseusClient(url);
      const room = roomId === null ? await client.create('relay') : await client.joinById(roomId);
      roomId = room.roomId;
      room.onMessage('event', (m) => onContent(i, m.content));
      members.push({
        send: (content) => room.send('event', { code: RelayCode, content }),
        close: () => room.leave(true).catch(() => {}),
      });
    }
  } else {
    throw new Error('no relay rooms on ' + target);
  }
  return members;
}

/** One socket to the bare echo. */
function echoSocket(url, onText) {
  return new Promise((resolve, reject) => {
    const WebSocket = require('ws');
    const socket = new WebSocket(url, { perMessageDeflate: false });
    socket.on('message', (data) => onText(data.toString()));
    socket.once('open', () => resolve({ send: (text) => socket.send(text), close: () => socket.close() }));
    socket.once('error', reject);
  });
}

/**
 * A player seat's answer to one match event: it rolls on its turn and, when the room lets it choose, offers
 * every pin in turn. `state.rolled` holds the time of its roll; `latency(ms)` gets the time to its dice.
 * True when the match is over.
 */
function seatStep(state, userId, code, content, sendRaise, latency) {
  const m = content ? JSON.parse(content) : null;
  if (code === Ev.SET_TURN && m.UserId === userId) {
    state.rolled = performance.now();
    sendRaise(Ev.ROLL, JSON.stringify({ UserId: userId }));
  } else if (code === Ev.DICE && m.UserId === userId && state.rolled !== 0) {
    latency(performance.now() - state.rolled);
    state.rolled = 0;
    if (!m.IsAutoMove) for (let pin = 0; pin < 4; pin++) sendRaise(Ev.PIN_SELECTED, JSON.stringify({ UserId: userId, PinName: String(pin) }));
  } else if (code === Ev.RESULT && m.length === 4) {
    return true;
  }
  return false;
}

/** Joins (or makes) a Zorvik match room as the match server's clients do, and says the seat is ready. */
async function joinZorvikMatch(c, room) {
  const props = JSON.stringify({ GameMode: 'Classic', BetAmount: '0', MaxPlayer: 4, GameRoom: room });
  await c.joinOrCreate(room, 'multiplayer_Classic_0_4', { maxPlayers: 4, plugins: ['CustomPlugin'], customProperties: { RoomProperties: props } });
  c.send('raiseEvent', { code: Ev.INIT, content: JSON.stringify({ UserId: c.userId }) });
}

/**
 * One player seat with 3 bots, match after match, until `stop()` is true; `latency(ms)` gets the time from
 * each of its rolls to its dice. `retried()` is called for every Colyseus matchmaking request that failed
 * (thousands of seats asking at once) and was made again.
 */
async function diceSeat(target, url, serial, tag, latency, stop, retried = () => {}) {
  const state = { rolled: 0 };
  let game = 0;
  const play = (userId, content, sendRaise, code) => seatStep(state, userId, code, content, sendRaise, latency);
  if (target === 'zorvik') {
    const c = await ZorvikClient.open(url);
    await c.signUp(serial);
    return async () => {
      while (!stop()) {
        const over = new Promise((resolve) => {
          c.onEvent = (body) => { if (play(c.userId, body.content, (code, content) => c.send('raiseEvent', { code, content }), body.code) || stop()) resolve(); };
        });
        await joinZorvikMatch(c, `bots-${tag}-${game++}`);
        await over;
        c.onEvent = null;
        await c.request('leaveRoom', {}, 'connectedToMaster');
      }
      c.close();
    };
  }
  const client = colyseusClient(url);
  return async () => {
    while (!stop()) {
      let room;
      try {
        room = await client.create('dice');
      } catch {
        retried();
        await new Promise((r) => setTimeout(r, 100));
        continue;
      }
      const userId = room.sessionId;
      const over = new Promise((resolve) => {
        room.onMessage('event', (m) => { if (play(userId, m.content, (code, content) => room.send('raise', { code, content }), m.code) || stop()) resolve(); });
      });
      room.send('raise', { code: Ev.INIT, content: JSON.stringify({ UserId: userId }) });
      await over;
      await room.leave(true).catch(() => {});
    }
  };
}

module.exports = { relayRoom, echoSocket, diceSeat, seatStep, joinZorvikMatch };
