// Shared by the scenarios: connects the independent DAP client to a running game and reports what it saw
// as lines "name=value" (JSON values) on standard output, which the xunit tests read. Any failure ends
// the process with exit code 1 and the reason on standard error.
'use strict';
const { DebugClient } = require('@vscode/debugadapter-testsupport');

// Generous: the machine running the tests may be busy.
const TIMEOUT = 60000;

function say(name, value) {
  process.stdout.write(name + '=' + JSON.stringify(value) + '\n');
}

function fail(message) {
  throw new Error(message);
}

async function connect(port) {
  const dc = new DebugClient('node', '', 'lua');
  dc.defaultTimeout = TIMEOUT;
  await dc.start(port);
  // Stops are queued from the first message on: one may come before the scenario waits for it.
  dc.stops = [];
  dc.stopWaiters = [];
  if (process.env.DAP_TRACE) for (const name of ['stopped', 'continued', 'output']) dc.on(name, e => process.stderr.write('event ' + JSON.stringify(e) + '\n'));
  dc.on('stopped', e => {
    const waiter = dc.stopWaiters.shift();
    if (waiter) waiter(e); else dc.stops.push(e);
  });
  const init = await dc.initializeRequest({ adapterID: 'gamehost-lua', pathFormat: 'path', linesStartAt1: true, columnsStartAt1: true });
  say('capabilities', init.body);
  await dc.attachRequest({});
  return dc;
}

function nextStop(dc) {
  if (dc.stops.length > 0) return Promise.resolve(dc.stops.shift());
  return new Promise((resolve, reject) => {
    const timer = setTimeout(() => reject(new Error('no stop within ' + TIMEOUT + ' ms')), TIMEOUT);
    dc.stopWaiters.push(e => { clearTimeout(timer); resolve(e); });
  });
}

async function stopped(dc, reason) {
  const event = await nextStop(dc);
  if (reason && event.body.reason !== reason) fail('stopped for ' + event.body.reason + ', expected ' + reason + ': ' + JSON.stringify(event.body));
  return event.body;
}

async function top(dc, threadId) {
  const trace = await dc.stackTraceRequest({ threadId, startFrame: 0, levels: 20 });
  return trace.body.stackFrames;
}

// The variables of a scope ("Locals", "Upvalues", "Globals") of a frame, by name.
async function scope(dc, frameId, name) {
  const scopes = await dc.scopesRequest({ frameId });
  const s = scopes.body.scopes.find(x => x.name === name) || fail('no scope ' + name);
  return byName(await dc.variablesRequest({ variablesReference: s.variablesReference }));
}

async function children(dc, reference) {
  return byName(await dc.variablesRequest({ variablesReference: reference }));
}

function byName(response) {
  const out = {};
  for (const v of response.body.variables) out[v.name] = v;
  return out;
}

async function evaluate(dc, expression, frameId) {
  const r = await dc.evaluateRequest({ expression, frameId, context: 'repl' });
  return r.body;
}

// Runs the scenario, closes the connection, and sets the exit code.
function run(scenario) {
  const port = Number(process.argv[2]);
  let dc;
  (async () => {
    dc = await connect(port);
    await scenario(dc, process.argv.slice(3));
    await dc.disconnectRequest({});
    say('done', true);
  })().then(
    () => dc.stop().then(() => process.exit(0)),
    e => {
      process.stderr.write('scenario failed: ' + (e && e.stack || e) + '\n');
      (dc ? dc.stop() : Promise.resolve()).finally(() => process.exit(1));
    });
}

module.exports = { say, fail, stopped, top, scope, children, evaluate, run, TIMEOUT };
