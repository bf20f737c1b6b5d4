// A reference relay for the load client: the least a single-process Node.js server has to do to serve rooms.mjs.
// It speaks just enough of the rooms service's protocol (the SignalR handshake, then MessagePack invocations over
// WebSocket with the `ws` package): sign-up hands out a token without keeping any account, Hello is answered with
// Welcome, CreateRoom and JoinRoom with Joined, and each Call is decoded, its room looked up and the call written
// to the other player. No limits, no checks, no storage: it measures what the machine's sockets and a plain relay
// cost per call, to set the service's own cost beside.
//
//   node relay.mjs [--port 0]     prints "listening on http://127.0.0.1:PORT" once it accepts connections
import http from "node:http";
import WebSocket from "ws";
import { encode, decodeMulti } from "@msgpack/msgpack";

const args = process.argv.slice(2);
const port = Number(args[args.indexOf("--port") + 1] ?? 0) || 0;
const separator = "\x1e";
const rooms = new Map();
let nextId = 0;

// A MessagePack hub message is its length as a base-128 number, then the message.
function frame(message) {
  const body = encode(message);
  const head = [];
  let n = body.length;
  do {
    let b = n & 0x7f;
    n >>= 7;
    if (n > 0) b |= 0x80;
    head.push(b);
  } while (n > 0);
  const out = new Uint8Array(head.length + body.length);
  out.set(head, 0);
  out.set(body, head.length);
  return out;
}

function* messages(data) {
  let at = 0;
  while (at < data.length) {
    let length = 0, shift = 0, b;
    do {
      b = data[at++];
      length |= (b & 0x7f) << shift;
      shift += 7;
    } while (b & 0x80);
    yield* decodeMulti(data.subarray(at, at + length));
    at += length;
  }
}

const invoke = (target, ...args) => frame([1, {}, null, target, args]);

function handle(c, [type, , , target, a]) {
  if (type !== 1) return;
  switch (target) {
    case "Hello":
      c.socket.send(invoke("Welcome", c.id));
      break;
    case "CreateRoom":
    case "JoinRoom": {
      const players = rooms.get(a[0]) ?? [];
      players.push(c);
      rooms.set(a[0], players);
      c.room = players;
      c.socket.send(invoke("Joined", a[0]));
      break;
    }
    case "Call":
      for (const other of c.room ?? [])
        if (other !== c) other.socket.send(invoke("Call", c.id, a[1], a[2], a[3]));
      break;
  }
}

const server = http.createServer((request, reply) => {
  request.resume();
  if (request.method === "POST" && request.url === "/accounts/signup") {
    reply.writeHead(200, { "content-type": "application/json" });
    reply.end(JSON.stringify({ token: "reference" }));
  } else {
    reply.writeHead(request.url === "/" ? 200 : 404);
    reply.end();
  }
});
const sockets = new WebSocket.Server({ noServer: true, perMessageDeflate: false });
server.on("upgrade", (request, socket, head) => {
  if (!request.url.startsWith("/rooms")) return socket.destroy();
  sockets.handleUpgrade(request, socket, head, ws => {
    const c = { id: `c${nextId++}`, socket: ws, shook: false, room: null };
    // Text frames arrive as strings, binary ones as buffers.
    ws.on("message", data => {
      if (!c.shook) {
        // {"protocol":"messagepack","version":1} and the record separator, answered with {}.
        c.shook = true;
        ws.send("{}" + separator);
        return;
      }
      if (typeof data !== "string") for (const m of messages(data)) handle(c, m);
    });
    ws.on("close", () => {
      if (c.room) c.room.splice(c.room.indexOf(c), 1);
    });
  });
});
// A keep-alive now and then, as the client expects to hear from its server.
setInterval(() => { for (const ws of sockets.clients) ws.send(frame([6])); }, 10000).unref();
server.listen(port, "127.0.0.1", () => console.log(`listening on http://127.0.0.1:${server.address().port}`));
