'use strict';
// A client of the Zorvik room service's wire protocol (docs/protocol.md): one WebSocket, JSON envelopes.
// The `ws` package when installed (the load run); Node's own WebSocket otherwise (node --experimental-websocket
// on Node 20), so that the check in the test run needs no package.
let Ws = null;
try { Ws = require('ws'); } catch { Ws = globalThis.WebSocket; }

class ZorvikClient {
  constructor(socket) {
    this.socket = socket;
    this.userId = null;
    this.waiters = [];   // [{op, resolve, reject}] waiting for the next envelope of that op
    this.onEvent = null; // (body) for every "event" notice
    socket.onmessage = (event) => this.receive(String(event.data));
    // A socket the server closes fails what waits on it, with the server's reason, rather than leaving the
    // process with nothing to do (it would end as if it had finished).
    socket.onclose = (event) => {
      for (const w of this.waiters.splice(0)) w.reject(new Error(`${w.sent}: the socket closed (${event.code} ${event.reason || 'no reason'})`));
    };
  }

  static open(url) {
    return new Promise((resolve, reject) => {
      if (!Ws) throw new Error('no WebSocket client: install the packages (npm ci) or run node with --experimental-websocket');
      const socket = Ws === globalThis.WebSocket ? new Ws(url) : new Ws(url, { perMessageDeflate: false });
      socket.onopen = () => resolve(new ZorvikClient(socket));
      socket.onerror = (event) => reject(new Error(`cannot open ${url}: ${event.message ?? event.type}`));
    });
  }

  receive(text) {
    const m = JSON.parse(text);
    if (m.op === 'event') {
      if (this.onEvent) this.onEvent(m.body);
      return;
    }
    if (m.op === 'ping') { this.send('pong', {}); return; }
    if (m.op === 'signedIn') this.userId = m.body.userId;
    // One request is answered at a time here, so an error belongs to the oldest waiting one.
    const i = this.waiters.findIndex((w) => w.op === m.op || m.op === 'error');
    if (i >= 0) {
      const [w] = this.waiters.splice(i, 1);
      if (m.op === 'error' && w.op !== 'error') w.reject(new Error(`${w.sent}: error ${m.body.code} ${m.body.message}`));
      else w.resolve(m.body);
    }
  }

  send(op, body) {
    this.socket.send(JSON.stringify({ op, body }));
  }

  request(op, body, until) {
    return new Promise((resolve, reject) => {
      this.waiters.push({ op: until, resolve, reject, sent: op });
      this.send(op, body);
    });
  }

  /**
   * Connects and signs up a fresh user (user name and password; the server sends no one-time passwords).
   * `serial` makes the user name and the mobile number, both unique per server.
   */
  async signUp(serial) {
    const name = 'pb' + serial;
    await this.request('connect', { appVersion: 'v2.1', protocol: 1 }, 'connectedToMaster');
    const data = {
      registerType: 'Signup', userName: name, password: 'peer-bench-pw', emailid: '',
      MobileNo: String(6000000000 + (serial % 1000000000)), deviceId: 'peer-' + name, deviceType: 'Desktop',
    };
    // A sign-up that signs in sends `signedIn` just before the call's answer.
    const answer = await this.request('webRpc', {
      name: 'createuserprofile',
      parameter: JSON.stringify({ Method: 'createuserprofile', ActionCode: 0, Data: data }),
    }, 'webRpcResponse');
    if (this.userId === null) throw new Error('sign-up refused: ' + (answer.parameters?.['0'] ?? answer.message));
    return this;
  }

  joinOrCreate(room, lobby, options) {
    return this.request('joinOrCreateRoom', { room, lobby, options }, 'joinedRoom');
  }

  close() {
    try { this.socket.close(); } catch { /* already gone */ }
  }
}

module.exports = { ZorvikClient };
