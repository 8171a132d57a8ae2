// The sample game's lobby in the window: a breakpoint on the Play button's handler, which the test
// clicks once this says "ready"; the stop's stack, a step into App.Show and its local, a host object's
// property, a step over, an evaluation, a held second (the window stays alive), continue.
// Arguments: port, Lobby.lua path, the handler's line.
'use strict';
const c = require('./client');

c.run(async (dc, [path, line]) => {
  const set = await dc.setBreakpointsRequest({ source: { path }, breakpoints: [{ line: Number(line) }] });
  c.say('verified', set.body.breakpoints[0].verified);
  await dc.configurationDoneRequest();
  c.say('ready', true);
  const stop = await c.stopped(dc, 'breakpoint');
  let frames = await c.top(dc, stop.threadId);
  c.say('frame', { name: frames[0].name, line: frames[0].line, path: frames[0].source.path });
  c.say('frames', frames.map(f => f.name));
  await dc.setBreakpointsRequest({ source: { path }, breakpoints: [] });

  await dc.stepInRequest({ threadId: stop.threadId });
  await c.stopped(dc, 'step');
  frames = await c.top(dc, stop.threadId);
  c.say('stepIn.frame', { name: frames[0].name, line: frames[0].line, path: frames[0].source.path });
  c.say('local.name', (await c.scope(dc, frames[0].id, 'Locals')).name.value);

  const root = await c.evaluate(dc, 'SceneObject.Find("UIRoot")', frames[0].id);
  c.say('host.type', root.type);
  const props = await c.children(dc, root.variablesReference);
  c.say('host.Name', props.Name && props.Name.value);

  await dc.nextRequest({ threadId: stop.threadId });
  await c.stopped(dc, 'step');
  frames = await c.top(dc, stop.threadId);
  c.say('next.line', frames[0].line);
  c.say('evaluate', (await c.evaluate(dc, 'name .. "!"', frames[0].id)).result);

  // Held for a while: the window is kept alive meanwhile, and the game's clock leaves the time out.
  await new Promise(r => setTimeout(r, 1500));
  await dc.continueRequest({ threadId: stop.threadId });
  c.say('continued', true);
});
