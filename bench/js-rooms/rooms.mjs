// The rooms service through the stock JavaScript client (@microsoft/signalr with MessagePack).
//
//   node rooms.mjs --url http://127.0.0.1:PORT [--rooms 1] [--rate 20] [--seconds 10] [--negotiate]
//
// Signs two accounts up, connects two clients per room (with or without negotiating first), pairs them in a room of
// their own and has each send remote calls to its opponent at --rate calls a second, 40 bytes of arguments each.
// Prints what arrived, what was lost or out of order, and the send-to-delivery times at the opponent. The service
// needs Rooms:MaxConnectionsPerAccount and Rooms:MaxRoomsPerAccount of at least --rooms.
import * as signalR from "@microsoft/signalr";
import { MessagePackHubProtocol } from "@microsoft/signalr-protocol-msgpack";

const args = process.argv.slice(2);
const arg = (name, fallback) => {
  const i = args.indexOf(name);
  return i >= 0 && i + 1 < args.length ? args[i + 1] : fallback;
};
const url = arg("--url", "http://127.0.0.1:5341");
const rooms = Number(arg("--rooms", "1"));
const rate = Number(arg("--rate", "20"));
const seconds = Number(arg("--seconds", "10"));
const warmup = Number(arg("--warmup", "2"));
const negotiate = args.includes("--negotiate");

async function signUp(email) {
  const reply = await fetch(`${url}/accounts/signup`, {
    method: "POST",
    headers: { "content-type": "application/json" },
    body: JSON.stringify({ email, password: "load-test-password" }),
  });
  if (!reply.ok) throw new Error(`sign-up failed: ${reply.status} ${await reply.text()}`);
  return (await reply.json()).token;
}

// The argument block: three int32 (sequence number, send time in microseconds, low and high) and a string, 40 bytes.
const padding = "x".repeat(22);
function block(seq, micros) {
  const b = new Uint8Array(40);
  const v = new DataView(b.buffer);
  b[0] = 1; v.setInt32(1, seq, true);
  b[5] = 1; v.setInt32(6, micros % 0x100000000 | 0, true);
  b[10] = 1; v.setInt32(11, Math.floor(micros / 0x100000000), true);
  b[15] = 4; v.setUint16(16, padding.length, true);
  for (let i = 0; i < padding.length; i++) b[18 + i] = padding.charCodeAt(i);
  return b;
}
const now = () => Math.round(performance.now() * 1000);

const latencies = [];
let measureFrom = 0, measureTo = 0;

function client(token, room) {
  const c = { room, sent: 0, received: 0, expected: 0, reordered: 0, refused: 0, down: null };
  c.hub = new signalR.HubConnectionBuilder()
    .withUrl(`${url}/rooms`, { accessTokenFactory: () => token, transport: signalR.HttpTransportType.WebSockets, skipNegotiation: !negotiate })
    .withHubProtocol(new MessagePackHubProtocol())
    .configureLogging(signalR.LogLevel.Warning)
    .build();
  c.welcome = new Promise(resolve => c.hub.on("Welcome", id => { c.id = id; resolve(id); }));
  c.joined = new Promise(resolve => c.hub.on("Joined", name => resolve(name)));
  c.hub.on("Call", (sender, viewId, method, a) => {
    const t = now();
    const v = new DataView(a.buffer, a.byteOffset, a.byteLength);
    const seq = v.getInt32(1, true);
    const sentAt = (v.getInt32(6, true) >>> 0) + v.getInt32(11, true) * 0x100000000;
    if (seq !== c.expected) c.reordered++;
    c.expected = seq + 1;
    c.received++;
    if (sender !== c.peer.id || method !== "n" || viewId !== 1) c.reordered++;
    if (sentAt >= measureFrom && sentAt < measureTo) latencies.push(t - sentAt);
  });
  c.hub.on("Refused", (code, message) => { if (c.refused++ === 0) console.error(`refused: ${code} ${message}`); });
  c.hub.onclose(e => { c.down = e ?? null; });
  return c;
}

const tokens = [await signUp(`js-a-${Date.now()}@example.com`), await signUp(`js-b-${Date.now()}@example.com`)];
const clients = [];
for (let r = 0; r < rooms; r++) {
  const a = client(tokens[0], `js-${r}`), b = client(tokens[1], `js-${r}`);
  a.peer = b; b.peer = a;
  clients.push(a, b);
}
const started = performance.now();
for (let i = 0; i < clients.length; i += 100) {
  const batch = clients.slice(i, i + 100);
  await Promise.all(batch.map(async c => { await c.hub.start(); await c.hub.send("Hello", "js"); await c.welcome; }));
}
for (let i = 0; i < clients.length; i += 2) {
  const [a, b] = [clients[i], clients[i + 1]];
  await a.hub.send("CreateRoom", a.room, 2, false, true);
  await a.joined;
  await b.hub.send("JoinRoom", a.room);
  await b.joined;
}
console.log(`${clients.length} clients connected${negotiate ? " (negotiated)" : ""} and paired in ${((performance.now() - started) / 1000).toFixed(1)} s`);

// Each client's sends spread evenly over the second, with a random phase.
const begin = now();
measureFrom = begin + warmup * 1e6;
measureTo = measureFrom + seconds * 1e6;
for (const c of clients) c.phase = Math.random();
await new Promise(resolve => {
  const tick = setInterval(() => {
    const t = now();
    if (t >= measureTo) { clearInterval(tick); resolve(); return; }
    const elapsed = (t - begin) / 1e6;
    for (const c of clients) {
      const due = Math.floor(elapsed * rate + c.phase);
      while (c.sent < due) c.hub.send("Call", c.room, 1, "n", block(c.sent++, now())).catch(() => {});
    }
  }, 1);
});
const settle = performance.now();
while (performance.now() - settle < 5000 && clients.some(c => c.received < c.peer.sent)) await new Promise(r => setTimeout(r, 50));

latencies.sort((x, y) => x - y);
const pct = p => latencies.length ? (latencies[Math.min(latencies.length - 1, Math.ceil(p * latencies.length) - 1)] / 1000).toFixed(2) : "n/a";
const sum = k => clients.reduce((s, c) => s + (typeof k === "function" ? k(c) : c[k]), 0);
console.log(`rooms ${rooms} (${clients.length} clients), ${rate} calls/s per client, ${seconds} s measured after ${warmup} s warm-up`);
console.log(`  delivered   ${(latencies.length / seconds).toFixed(0)} calls/s measured (target ${clients.length * rate}/s)`);
console.log(`  latency     p50 ${pct(0.5)} ms  p99 ${pct(0.99)} ms  p99.9 ${pct(0.999)} ms  max ${pct(1)} ms   (send -> delivery at the opponent)`);
console.log(`  errors      lost ${sum(c => Math.max(0, c.peer.sent - c.received))}  out of order ${sum("reordered")}  refused ${sum("refused")}  connections dropped ${clients.filter(c => c.down).length}  (of ${sum("sent")} sent)`);
await Promise.all(clients.map(c => c.hub.stop()));
