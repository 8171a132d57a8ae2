// Pause while a script loops without calling anything: it stops in the loop long before the time budget
// would end it, and after continue the budget still ends it. Arguments: port.
'use strict';
const c = require('./client');

c.run(async (dc) => {
  await dc.configurationDoneRequest();
  // Served between frames: the next frame's call runs the loop.
  await c.evaluate(dc, "require('Game.Loop').Spinning = true");
  // Well inside the loop before the pause comes.
  await new Promise(resolve => setTimeout(resolve, 300));
  const asked = Date.now();
  const pausing = dc.pauseRequest({ threadId: 1 });
  const stop = await c.stopped(dc, 'pause');
  c.say('pause.ms', Date.now() - asked);
  await pausing;
  const frames = await c.top(dc, stop.threadId);
  c.say('frame', { name: frames[0].name, line: frames[0].line });
  c.say('local.turns', (await c.scope(dc, frames[0].id, 'Locals')).turns.value);
  await dc.continueRequest({ threadId: stop.threadId });
});
