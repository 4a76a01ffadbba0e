'use strict';
// One load process, started by the driver with a job (JSON in argv[2]). It sets its rooms or seats up, says
// "ready", starts the load on "go", forgets what it measured so far on "mark", and on "stop" sends back its
// latencies (ms) and the matchmaking requests it had to make again, and ends.
const { relayRoom, echoSocket, diceSeat } = require('./targets.cjs');

const job = JSON.parse(process.argv[2]);
let latencies = [];
let retries = 0;
let stopping = false;
const record = (ms) => latencies.push(ms);

async function inBatches(count, size, make) {
  const out = [];
  for (let i = 0; i < count; i += size) {
    const batch = [];
    for (let j = i; j < Math.min(count, i + size); j++) batch.push(make(j));
    out.push(...(await Promise.all(batch)));
  }
  return out;
}

// One event at a time through one room of 4 (or one echo socket): the time until every member has it.
async function roundTrips() {
  let waiting = 0;
  let done = null;
  const onContent = () => { if (--waiting === 0) done(); };
  let sender;
  let expect;
  if (job.target === 'echo') {
    sender = await echoSocket(job.url, onContent);
    expect = 1;
  } else {
    const members = await relayRoom(job.target, job.url, job.tag, job.serial, onContent);
    sender = members[0];
    expect = 4;
    sender.closeAll = () => members.forEach((m) => m.close());
  }
  const text = JSON.stringify({ op: 'raiseEvent', body: { code: 200, content: '{"n":1}' } });
  for (let i = 0; i < job.warmup + job.rounds; i++) {
    const start = performance.now();
    await new Promise((resolve) => {
      waiting = expect;
      done = resolve;
      // The echo gets the whole envelope a room member would send; a room gets its content.
      sender.send(job.target === 'echo' ? text : '{"n":1}');
    });
    if (i >= job.warmup) record(performance.now() - start);
  }
  (sender.closeAll ?? sender.close)();
  finish();
}

// Many rooms of 4, each sending `rate` events a second (its members in turn), spread evenly over time.
async function manyRooms() {
  const onContent = (member, content) => {
    const t = JSON.parse(content).t;
    record(performance.now() - t);
  };
  const rooms = await inBatches(job.rooms, 25, (r) => relayRoom(job.target, job.url, `${job.tag}-${r}`, job.serial + r * 4, onContent));
  ready(() => {
    const tickMs = 10;
    const ticksPerSecond = 1000 / tickMs;
    let tick = 0;
    const timer = setInterval(() => {
      // Room r sends on the ticks where its share of the rate falls due.
      for (let r = 0; r < rooms.length; r++) {
        const due = Math.floor(((tick + 1) * job.rate + r) / ticksPerSecond) - Math.floor((tick * job.rate + r) / ticksPerSecond);
        for (let k = 0; k < due; k++) rooms[r][(tick + k) % 4].send(JSON.stringify({ t: performance.now(), r }));
      }
      tick++;
    }, tickMs);
    return () => { clearInterval(timer); rooms.forEach((m) => m.forEach((x) => x.close())); };
  });
}

// Concurrent dice matches: one seat each, three bots.
async function diceMatches() {
  const seats = await inBatches(job.matches, 25, (m) => diceSeat(job.target, job.url, job.serial + m, `${job.tag}-${m}`, record, () => stopping, () => retries++));
  ready(() => {
    const running = seats.map((play) => play().catch((e) => { if (!stopping) console.error('seat:', e.message); }));
    return () => Promise.race([Promise.all(running), new Promise((r) => setTimeout(r, 3000))]);
  });
}

function ready(start) {
  let stopLoad = null;
  process.on('message', async (m) => {
    if (m === 'go') stopLoad = start();
    else if (m === 'mark') latencies = [];
    else if (m === 'stop') {
      const sample = latencies;
      latencies = [];
      stopping = true;
      await stopLoad?.();
      process.send({ latencies: sample, retries }, () => process.exit(0));
    }
  });
  process.send('ready');
}

function finish() {
  process.send({ latencies }, () => process.exit(0));
}

const shapes = { rtt: roundTrips, rooms: manyRooms, dice: diceMatches };
shapes[job.shape]().catch((e) => {
  console.error(`${job.target} ${job.shape}: ${e.stack ?? e}`);
  process.exit(1);
});
