'use strict';
// Runs the side-by-side loads against servers that are already up, interleaved (Zorvik, Colyseus, Zorvik, …),
// each load in separate worker processes, and prints every figure with the ratios Zorvik/Colyseus and
// Zorvik/echo. Server CPU is read from /proc/PID/stat over each measured window.
//   node driver.cjs --zorvik ws://HOST:PORT/rooms --zorvik-pid PID --colyseus http://HOST:PORT --colyseus-pid PID
//                   --echo ws://HOST:PORT [--repeats 2] [--rounds 3000] [--rooms 400,1600] [--rate 4]
//                   [--dice 100,400,1600,5000] [--seconds 10] [--workers 4] [--shapes rtt,rooms,dice] [--warm 1]
const { fork } = require('node:child_process');
const fs = require('node:fs');
const path = require('node:path');

function option(name, fallback) {
  const i = process.argv.indexOf('--' + name);
  return i >= 0 && i + 1 < process.argv.length ? process.argv[i + 1] : fallback;
}
const list = (text) => text.split(',').filter(Boolean).map(Number);

const o = {
  urls: { zorvik: option('zorvik'), colyseus: option('colyseus'), echo: option('echo') },
  pids: { zorvik: Number(option('zorvik-pid', 0)), colyseus: Number(option('colyseus-pid', 0)), echo: Number(option('echo-pid', 0)) },
  repeats: Number(option('repeats', 2)),
  rounds: Number(option('rounds', 3000)),
  rooms: list(option('rooms', '400,1600')),
  rate: Number(option('rate', 4)),
  dice: list(option('dice', '100,400,1600,5000')),
  seconds: Number(option('seconds', 10)),
  workers: Number(option('workers', 4)),
  shapes: option('shapes', 'rtt,rooms,dice').split(','),
  clockTicks: Number(option('clk-tck', 100)),
  warm: option('warm', '1') !== '0',
};
const roomServers = ['zorvik', 'colyseus'];
let serial = 1 + (Date.now() % 1000) * 1000000; // user names and mobile numbers of Zorvik sign-ups, unique per run
const run = Date.now().toString(36);

const sleep = (ms) => new Promise((r) => setTimeout(r, ms));

function cpuSeconds(pid) {
  const stat = fs.readFileSync(`/proc/${pid}/stat`, 'utf8');
  const fields = stat.slice(stat.lastIndexOf(')') + 2).split(' ');
  return (Number(fields[11]) + Number(fields[12])) / o.clockTicks; // utime, stime
}

function percentile(sorted, q) {
  return sorted.length === 0 ? NaN : sorted[Math.min(sorted.length - 1, Math.floor(q * sorted.length))];
}

function start(job) {
  const child = fork(path.join(__dirname, 'worker.cjs'), [JSON.stringify(job)], { stdio: ['ignore', 'inherit', 'inherit', 'ipc'] });
  const result = new Promise((resolve, reject) => {
    child.on('message', (m) => { if (m !== 'ready') resolve(m); });
    // 'close', not 'exit': a large result (tens of thousands of latencies) may still be in the IPC pipe when the
    // worker has exited, and 'exit' would then reject before the message is read.
    child.on('close', (code) => reject(new Error(`${job.target} ${job.shape} worker ended with ${code} before sending its result`)));
  });
  const ready = new Promise((resolve) => child.on('message', (m) => { if (m === 'ready') resolve(); }));
  return { child, ready, result };
}

// Splits `count` over the workers; the shares differ by one at most.
function shares(count) {
  const n = Math.min(o.workers, count);
  return Array.from({ length: n }, (_, i) => Math.floor(count / n) + (i < count % n ? 1 : 0));
}

async function roundTrip(target) {
  const job = { shape: 'rtt', target, url: o.urls[target], rounds: o.rounds, warmup: 200, tag: `rtt-${run}-${serial}`, serial };
  serial += 4;
  const ms = (await start(job).result).latencies.sort((a, b) => a - b);
  return { p50: percentile(ms, 0.5), p99: percentile(ms, 0.99) };
}

// A loaded window: workers set up, load for a while, then `seconds` measured (latencies and server CPU).
async function loaded(target, shape, total, field, perUnitSerials) {
  const workers = shares(total).map((count, w) => {
    const job = { shape, target, url: o.urls[target], [field]: count, rate: o.rate, tag: `${shape}-${run}-${serial}-${w}`, serial };
    serial += count * perUnitSerials;
    return start(job);
  });
  await Promise.all(workers.map((w) => w.ready));
  workers.forEach((w) => w.child.send('go'));
  await sleep(2000); // rooms and matches come up to speed
  workers.forEach((w) => w.child.send('mark'));
  const cpu0 = cpuSeconds(o.pids[target]);
  const t0 = performance.now();
  await sleep(o.seconds * 1000);
  const cpu = (cpuSeconds(o.pids[target]) - cpu0) / ((performance.now() - t0) / 1000);
  workers.forEach((w) => w.child.send('stop'));
  const results = await Promise.all(workers.map((w) => w.result));
  const ms = results.flatMap((r) => r.latencies).sort((a, b) => a - b);
  const retries = results.reduce((n, r) => n + (r.retries ?? 0), 0);
  return { cpu, p50: percentile(ms, 0.5), p99: percentile(ms, 0.99), count: ms.length, retries };
}

const fmt = (x, d = 2) => (Number.isFinite(x) ? x.toFixed(d) : '-');
const figures = []; // {shape, key, target, repeat, values}

function note(shape, key, target, repeat, values, line) {
  figures.push({ shape, key, target, repeat, values });
  console.log(line);
}

async function main() {
  console.log(`load from ${o.workers} worker processes; ${o.seconds} s measured per loaded step; ${o.repeats} repeats, interleaved`);
  if (o.warm) {
    // Unrecorded: the Zorvik server compiles its hot paths as it runs them, so its first figures would be its
    // compiler's. Both servers get the same pass.
    const seconds = o.seconds;
    o.seconds = 3;
    for (const target of roomServers) {
      await roundTrip(target);
      await loaded(target, 'rooms', 40, 'rooms', 4);
      await loaded(target, 'dice', 20, 'matches', 1);
    }
    o.seconds = seconds;
    console.log('(warm-up pass done: one room, 40 rooms and 20 dice matches on each server, not recorded)');
  }
  for (let repeat = 1; repeat <= o.repeats; repeat++) {
    console.log(`-- repeat ${repeat}`);
    if (o.shapes.includes('rtt')) {
      for (const target of ['zorvik', 'colyseus', 'echo']) {
        if (!o.urls[target]) continue;
        const r = await roundTrip(target);
        note('rtt', 'one room', target, repeat, r, `round trip ${target.padEnd(8)} p50 ${fmt(r.p50, 3)} ms  p99 ${fmt(r.p99, 3)} ms (${o.rounds} rounds${target === 'echo' ? ', 1 socket' : ', to all 4 members'})`);
      }
    }
    if (o.shapes.includes('rooms')) {
      for (const rooms of o.rooms) {
        for (const target of roomServers) {
          const r = await loaded(target, 'rooms', rooms, 'rooms', 4);
          r.perRoom = (r.cpu * 1000) / rooms;
          note('rooms', rooms, target, repeat, r, `${String(rooms).padStart(5)} rooms ${target.padEnd(8)} server CPU ${fmt(r.cpu)} cores = ${fmt(r.perRoom, 3)} ms/s per room; ` +
            `delivery p50 ${fmt(r.p50)} ms p99 ${fmt(r.p99)} ms (${o.rate} events/s per room)`);
          await sleep(1000);
        }
      }
    }
    if (o.shapes.includes('dice')) {
      for (const matches of o.dice) {
        for (const target of roomServers) {
          const r = await loaded(target, 'dice', matches, 'matches', 1);
          note('dice', matches, target, repeat, r, `${String(matches).padStart(5)} dice matches ${target.padEnd(8)} server CPU ${fmt(r.cpu)} cores; ` +
            `dice answer p50 ${fmt(r.p50)} ms p99 ${fmt(r.p99)} ms, ${fmt(r.count / o.seconds, 0)} answers/s` +
            (r.retries > 0 ? ` (${r.retries} matchmaking requests failed and were made again)` : ''));
          await sleep(2000);
        }
      }
    }
  }
  summary();
}

function range(values) {
  const ok = values.filter(Number.isFinite);
  if (ok.length === 0) return '-';
  const lo = Math.min(...ok);
  const hi = Math.max(...ok);
  const d = hi < 1 ? 3 : 2;
  return lo === hi ? fmt(lo, d) : `${fmt(lo, d)}–${fmt(hi, d)}`;
}

// Ranges over the repeats; each ratio is taken within one repeat, so both sides saw the same machine.
function summary() {
  const of = (shape, key, target, field) => figures.filter((f) => f.shape === shape && f.key === key && f.target === target)
    .sort((a, b) => a.repeat - b.repeat).map((f) => f.values[field]);
  const ratio = (a, b) => a.map((x, i) => x / b[i]);
  console.log('\n== summary (ranges over the repeats; ratios within each repeat)');
  for (const field of ['p50', 'p99']) {
    const z = of('rtt', 'one room', 'zorvik', field);
    if (z.length === 0) break;
    const c = of('rtt', 'one room', 'colyseus', field);
    const e = of('rtt', 'one room', 'echo', field);
    console.log(`one room of 4, round trip ${field}: Zorvik ${range(z)} ms, Colyseus ${range(c)} ms, echo ${range(e)} ms; ` +
      `Zorvik/Colyseus ${range(ratio(z, c))}x, Zorvik/echo ${range(ratio(z, e))}x, Colyseus/echo ${range(ratio(c, e))}x`);
  }
  for (const rooms of o.shapes.includes('rooms') ? o.rooms : []) {
    const z = of('rooms', rooms, 'zorvik', 'perRoom');
    const c = of('rooms', rooms, 'colyseus', 'perRoom');
    console.log(`${rooms} rooms, server CPU per room: Zorvik ${range(z)} ms/s, Colyseus ${range(c)} ms/s; Zorvik/Colyseus ${range(ratio(z, c))}x; ` +
      `delivery p99 Zorvik ${range(of('rooms', rooms, 'zorvik', 'p99'))} ms, Colyseus ${range(of('rooms', rooms, 'colyseus', 'p99'))} ms`);
  }
  for (const matches of o.shapes.includes('dice') ? o.dice : []) {
    const z = of('dice', matches, 'zorvik', 'p99');
    const c = of('dice', matches, 'colyseus', 'p99');
    console.log(`${matches} dice matches, answer p99: Zorvik ${range(z)} ms, Colyseus ${range(c)} ms; Zorvik/Colyseus ${range(ratio(z, c))}x; ` +
      `server CPU Zorvik ${range(of('dice', matches, 'zorvik', 'cpu'))} cores, Colyseus ${range(of('dice', matches, 'colyseus', 'cpu'))} cores`);
  }
}

main().catch((e) => { console.error(e.stack ?? e); process.exit(1); });
