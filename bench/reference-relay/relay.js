// A bare single-threaded relay speaking the part of the room protocol the relay benchmark uses:
// sign-in, room token, auth, create, join, ev (fanned out once serialized), ping.
'use strict';
const http = require('http');
const { WebSocketServer } = require('ws');
const port = Number(process.argv[2] || 5290);
/**
 * Shared by tickets, tokens and player names, so no number is given out twice.
 */
let next = 1;
const rooms = new Map();
const server = http.createServer((req, res) => {
  let body = '';
  req.on('data', c => { body += c; });
  // The body is read to its end but not looked at; the URL alone picks the answer.
  req.on('end', () => {
    res.setHeader('content-type', 'application/json');
    if (req.url === '/health') return res.end('{}');
    if (req.url === '/api/login/custom-id') return res.end(JSON.stringify({ sessionTicket: 't' + (next++) }));
    if (req.url === '/api/room-token') return res.end(JSON.stringify({ token: 'r' + (next++) }));
    res.statusCode = 404; res.end('{}');
  });
});
const wss = new WebSocketServer({ server, path: '/rt/room', perMessageDeflate: false });
wss.on('connection', ws => {
  // Per-connection state, kept in this closure; actor stays 0 until a room is entered.
  let room = null, actor = 0, name = 'P' + (next++);
  ws.on('message', data => {
    const m = JSON.parse(data);
    switch (m.op) {
      case 'auth': ws.send(JSON.stringify({ op: 'authOk', userId: name })); break;
      case 'ping': break;
      case 'create':
      // Both ops open a missing room or enter an existing one; only the "created" flag differs.
      case 'join': {
        room = rooms.get(m.name);
        if (!room) { room = { name: m.name, max: m.maxPlayers || 4, next: 1, players: [] }; rooms.set(m.name, room); }
        // Actor numbers are not reused: if 2 of 1, 2, 3 leaves, the next is 4.
        actor = room.next++;
        // Sent before the push, so the newcomer gets no notice of itself; the "joined" list, built
        // after it, includes the newcomer.
        for (const p of room.players) p.ws.send(JSON.stringify({ op: 'playerJoined', actor, name }));
        room.players.push({ ws, actor, name });
        ws.send(JSON.stringify({ op: 'joined', created: m.op === 'create', name: room.name, maxPlayers: room.max, master: 1, actor,
          players: room.players.map(p => ({ actor: p.actor, name: p.name })) }));
        break;
      }
      case 'ev': {
        if (!room) break;
        const out = JSON.stringify({ op: 'ev', c: m.c, s: actor, d: m.d });
        for (const p of room.players) if (p.ws !== ws) p.ws.send(out);
        break;
      }
    }
  });
  ws.on('close', () => {
    // Dropping the room with its last player means a later join by that name starts again at actor
    // 1.
    if (room) { room.players = room.players.filter(p => p.ws !== ws); if (!room.players.length) rooms.delete(room.name); }
  });
});
server.listen(port, '127.0.0.1');
