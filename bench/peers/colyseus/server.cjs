'use strict';
// A Colyseus server with the two room shapes the Zorvik benchmarks use, for a side-by-side load:
//  - "relay": 4 seats; an event from one member goes to all 4 (the sender included), as a Zorvik room without
//    a plugin does;
//  - "dice": 1 player and 3 room bots on the room clock, with the turn steps and the timings of the Zorvik
//    match server under the benchmarks' fast settings (bots act after 0.05 s, 0.01 s per cell of a move).
// Usage: node server.cjs [port]  (0: any free port). Prints "LISTENING port" once it listens; stops on SIGTERM.
const { Server, Room } = require('@colyseus/core');
const { WebSocketTransport } = require('@colyseus/ws-transport');

// The Zorvik match events these rooms send and take (the same numbers on both sides).
const Ev = {
  INIT: 1, PLAYERS: 2, POSITIONS: 3, SET_TURN: 4, ROLL: 5, PIN_SELECTED: 6, PIN_BITE: 8, WARNING: 11, NOTICE: 13,
  PIN_HOME: 14, RESULT: 50, DICE: 105, PIN_MOVED: 106,
};

// The fast match timings of the Zorvik benchmark host (seconds).
const T = {
  actionTime: 15, afterRoll: 0.05, autoMoveDelay: 0.05, botRollDelay: 0.05, botMoveDelay: 0.05,
  moveActionTime: 12, animationMargin: 0.02, captureSecondsPerCell: 0.001,
};

class RelayRoom extends Room {
  onCreate() {
    this.maxClients = 4;
    this.onMessage('event', (client, message) => {
      this.broadcast('event', { code: message.code, content: message.content, sender: client.sessionId });
    });
  }
}

// A race of four pins per seat: 52 shared cells, 6 cells of the seat's own home column (relative 51-56),
// a 6 to leave the yard (-1), a six, a capture or a pin home gives another turn. Played to the first seat home.
const Finish = 56;
const SeatOffset = 13;

class DiceRoom extends Room {
  onCreate() {
    this.maxClients = 1;
    this.seats = [];
    this.turn = 0;
    this.step = 'none';
    this.timer = null;
    this.onMessage('raise', (client, m) => this.onRaise(client, m.code, m.content));
  }

  onJoin(client) {
    this.human = { userId: client.sessionId, client, bot: false };
  }

  onLeave() {
    this.stopTimer();
    this.step = 'over';
  }

  onRaise(client, code, content) {
    if (code === Ev.INIT && this.seats.length === 0) this.start();
    else if (code === Ev.ROLL) this.onRollAsked();
    else if (code === Ev.PIN_SELECTED) this.onPinSelected(content);
  }

  start() {
    const first = Math.floor(Math.random() * 4);
    for (let pos = 0; pos < 4; pos++) {
      const bot = pos !== first;
      this.seats.push({
        pos, bot, userId: bot ? 'bot-' + pos : this.human.userId, pins: [-1, -1, -1, -1], name: bot ? 'Bot ' + pos : 'Player',
      });
    }
    this.send(Ev.PLAYERS, this.seats.map((s) => ({ ActorNr: String(s.pos + 1), UserId: s.userId, UserName: s.name, Chips: 1000, Pos: s.pos })));
    this.send(Ev.POSITIONS, this.seats.map((s) => ({ Pos: s.pos })));
    this.send(Ev.NOTICE, { Message: 'The match has started. Good luck!' });
    this.turn = first;
    this.beginTurn();
  }

  send(code, model) {
    this.broadcast('event', { code, content: JSON.stringify(model), sender: 0 });
  }

  after(seconds, fn) {
    this.stopTimer();
    this.timer = this.clock.setTimeout(() => { this.timer = null; fn(); }, seconds * 1000);
  }

  stopTimer() {
    if (this.timer) { this.timer.clear(); this.timer = null; }
  }

  get onTurn() { return this.seats[this.turn]; }

  beginTurn() {
    if (this.step === 'over') return;
    const seat = this.onTurn;
    this.step = 'awaitRoll';
    if (seat.bot) this.after(T.botRollDelay, () => this.roll(seat, false));
    else this.after(T.actionTime, () => this.roll(seat, true));
    this.send(Ev.SET_TURN, {
      UserId: seat.userId, Color: String(seat.pos), Pos: seat.pos, Remainingtime: T.actionTime,
      TotalActiontime: T.actionTime, BgCount: 0, IsOpponentPinBite: false,
    });
  }

  onRollAsked() {
    if (this.step !== 'awaitRoll' || this.onTurn.bot) return;
    this.roll(this.onTurn, false);
  }

  movable(seat, dice) {
    const out = [];
    seat.pins.forEach((r, i) => { if ((r < 0 && dice === 6) || (r >= 0 && r + dice <= Finish)) out.push(i); });
    return out;
  }

  roll(seat, timedOut) {
    this.stopTimer();
    const dice = 1 + Math.floor(Math.random() * 6);
    this.dice = dice;
    const choices = this.movable(seat, dice);
    const serverMoves = choices.length > 0 && (seat.bot || timedOut || choices.length === 1);
    if (choices.length === 0) {
      this.step = 'animating';
      this.nextSeat(false);
      this.after(T.afterRoll, () => this.beginTurn());
    } else if (serverMoves) {
      this.step = 'animating';
      const pin = choices.length === 1 ? choices[0] : this.botChoice(seat, choices);
      this.after(seat.bot ? T.botMoveDelay : T.autoMoveDelay, () => this.move(seat, pin));
    } else {
      this.step = 'awaitPin';
      this.after(T.actionTime, () => this.move(seat, this.botChoice(seat, choices)));
    }
    this.send(Ev.DICE, {
      UserId: seat.userId, Position: seat.pos, Dice_Number: dice, Remainingtime: T.actionTime,
      TotalActiontime: T.actionTime, IsAutoMove: serverMoves, IsDiceRotate: true,
    });
  }

  // The pin that captures, else the one furthest on.
  botChoice(seat, choices) {
    const capture = choices.find((i) => this.victimOf(seat, this.target(seat.pins[i], this.dice)) !== null);
    if (capture !== undefined) return capture;
    return choices.reduce((best, i) => (seat.pins[i] > seat.pins[best] ? i : best), choices[0]);
  }

  target(r, dice) { return r < 0 ? 0 : r + dice; }

  cellOf(seat, r) { return (seat.pos * SeatOffset + r) % 52; }

  victimOf(seat, r) {
    if (r > 50 || r === 0) return null; // the home column and the start cell are safe
    const cell = this.cellOf(seat, r);
    for (const other of this.seats) {
      if (other === seat) continue;
      const pin = other.pins.findIndex((o) => o >= 0 && o <= 50 && this.cellOf(other, o) === cell);
      if (pin >= 0) return { other, pin };
    }
    return null;
  }

  onPinSelected(content) {
    const seat = this.onTurn;
    let pin = -1;
    try { pin = Number.parseInt(JSON.parse(content).PinName, 10); } catch { /* refused below */ }
    let refusal = null;
    if (seat.bot || this.step !== 'awaitPin') refusal = 'It is not your turn to move a pin.';
    else if (!(pin >= 0 && pin <= 3)) refusal = 'That is not one of your pins.';
    else if (!this.movable(seat, this.dice).includes(pin)) refusal = `That pin cannot move by ${this.dice}.`;
    if (refusal) {
      this.human.client.send('event', { code: Ev.WARNING, content: JSON.stringify({ UserId: this.human.userId, Message: refusal }), sender: 0 });
      return;
    }
    this.move(seat, pin);
  }

  move(seat, pin) {
    this.stopTimer();
    const from = seat.pins[pin];
    const to = this.target(from, this.dice);
    const victim = this.victimOf(seat, to);
    seat.pins[pin] = to;
    const cells = from < 0 ? 1 : to - from;
    let wait = cells * T.moveActionTime / 1200 + T.animationMargin;
    this.send(Ev.PIN_MOVED, {
      UserId: seat.userId, Dice_Number: this.dice, PinIndex: pin, PosFrom: from, PosTo: to, ActionTime: String(T.moveActionTime),
    });
    if (victim) {
      wait += victim.other.pins[victim.pin] * T.captureSecondsPerCell;
      victim.other.pins[victim.pin] = -1;
      this.send(Ev.PIN_BITE, { BitePinIndex: victim.pin, UserId: victim.other.userId, ActionTime: String(T.moveActionTime), BiteBy_UserId: seat.userId });
    }
    const home = to === Finish;
    const over = seat.pins.every((r) => r === Finish);
    if (home) this.send(Ev.PIN_HOME, { PinIndexes: seat.pins, UserId: seat.userId, Dice_Number: this.dice, IsMove: true, IsRepeatMyTurn: !over });
    this.step = 'animating';
    if (over) {
      this.after(wait, () => this.finish(seat));
      return;
    }
    this.nextSeat(this.dice === 6 || victim !== null || home);
    this.after(wait, () => this.beginTurn());
  }

  nextSeat(again) {
    if (!again) this.turn = (this.turn + 1) % 4;
  }

  finish(winner) {
    this.step = 'over';
    const order = [winner, ...this.seats.filter((s) => s !== winner)];
    this.send(Ev.RESULT, order.map((s, i) => ({ UserId: s.userId, Rank: i + 1, Pos: s.pos })));
  }
}

async function main() {
  const port = Number(process.argv[2] ?? 0);
  const server = new Server({ transport: new WebSocketTransport({ perMessageDeflate: false }), greet: false });
  server.define('relay', RelayRoom);
  server.define('dice', DiceRoom);
  await server.listen(port, '127.0.0.1');
  console.log('LISTENING ' + server.transport.server.address().port);
  // Colyseus shuts down by itself on SIGTERM and SIGINT.
}

main().catch((e) => { console.error(e); process.exit(1); });
