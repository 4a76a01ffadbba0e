'use strict';
// A bare WebSocket echo (the baseline of the round trip): every text frame goes back to its sender.
// Usage: node server.cjs [port]. Prints "LISTENING port" once it listens; stops on SIGTERM.
const { WebSocketServer } = require('ws');

const wss = new WebSocketServer({ host: '127.0.0.1', port: Number(process.argv[2] ?? 0), perMessageDeflate: false });
wss.on('connection', (socket) => socket.on('message', (data, binary) => socket.send(data, { binary })));
wss.on('listening', () => console.log('LISTENING ' + wss.address().port));
