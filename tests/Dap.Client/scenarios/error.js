// Breaking on an uncaught script error: the stop's text carries the message and the traceback, the
// top frame is where it was raised. Arguments: port, expression that makes the next call fail.
'use strict';
const c = require('./client');

c.run(async (dc, [expression]) => {
  await dc.setExceptionBreakpointsRequest({ filters: ['uncaught'] });
  await dc.configurationDoneRequest();
  // While the game runs: evaluated between frames, in the globals.
  await c.evaluate(dc, expression);
  const stop = await c.stopped(dc, 'exception');
  c.say('text', stop.text);
  const frames = await c.top(dc, stop.threadId);
  c.say('frame', { name: frames[0].name, line: frames[0].line });
  c.say('local.n', (await c.scope(dc, frames[0].id, 'Locals')).n.value);
  await dc.setExceptionBreakpointsRequest({ filters: [] });
  await dc.continueRequest({ threadId: stop.threadId });
});
