// A breakpoint inside a coroutine: it stops on a thread of its own with its own stack, and pause stops
// a running game. Arguments: port, path, line in the coroutine.
'use strict';
const c = require('./client');

c.run(async (dc, [path, line]) => {
  await dc.setBreakpointsRequest({ source: { path }, breakpoints: [{ line: Number(line) }] });
  await dc.configurationDoneRequest();
  let stop = await c.stopped(dc, 'breakpoint');
  c.say('thread', stop.threadId);
  const threads = (await dc.threadsRequest()).body.threads;
  c.say('threads', threads.map(t => t.id));
  const frames = await c.top(dc, stop.threadId);
  c.say('frames', frames.map(f => f.name));
  c.say('local.phase', (await c.scope(dc, frames[0].id, 'Locals')).phase.value);
  c.say('main.frames', (await c.top(dc, 1)).map(f => f.name));
  await dc.setBreakpointsRequest({ source: { path }, breakpoints: [] });
  await dc.continueRequest({ threadId: stop.threadId });
  await dc.pauseRequest({ threadId: 1 });
  stop = await c.stopped(dc, 'pause');
  c.say('paused', stop.reason);
  await dc.continueRequest({ threadId: stop.threadId });
});
