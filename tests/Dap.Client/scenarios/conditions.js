// A conditional breakpoint, a hit count and a log point. Arguments: port, path, line.
'use strict';
const c = require('./client');

c.run(async (dc, [path, line]) => {
  const output = [];
  dc.on('output', e => output.push(e.body.output));
  // The log point first: it writes and never stops.
  await dc.setBreakpointsRequest({ source: { path }, breakpoints: [{ line: Number(line), logMessage: 'tick {n} doubled {doubled}' }] });
  await dc.configurationDoneRequest();
  for (let i = 0; i < 600 && !output.some(o => o.startsWith('tick ')); i++) await new Promise(r => setTimeout(r, 50));
  c.say('logged', output.find(o => o.startsWith('tick ')) || null);

  await dc.setBreakpointsRequest({ source: { path }, breakpoints: [{ line: Number(line), condition: 'n % 7 == 3' }] });
  let stop = await c.stopped(dc, 'breakpoint');
  let frames = await c.top(dc, stop.threadId);
  const first = Number((await c.scope(dc, frames[0].id, 'Locals')).n.value);
  c.say('condition.n.mod7', first % 7);

  // Third hit from now on: n is 2 past the one it stopped at (the condition is dropped).
  await dc.setBreakpointsRequest({ source: { path }, breakpoints: [{ line: Number(line), hitCondition: '3' }] });
  await dc.continueRequest({ threadId: stop.threadId });
  stop = await c.stopped(dc, 'breakpoint');
  frames = await c.top(dc, stop.threadId);
  c.say('hit.step', Number((await c.scope(dc, frames[0].id, 'Locals')).n.value) - first);

  // A condition that does not compile stops, with the error in the console.
  await dc.setBreakpointsRequest({ source: { path }, breakpoints: [{ line: Number(line), condition: 'n ==' }] });
  await dc.continueRequest({ threadId: stop.threadId });
  stop = await c.stopped(dc, 'breakpoint');
  c.say('bad.condition', output.some(o => o.includes('Failed to evaluate the condition')));
  await dc.setBreakpointsRequest({ source: { path }, breakpoints: [] });
  await dc.continueRequest({ threadId: stop.threadId });
});
