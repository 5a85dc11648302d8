// Drives the Lua debugger with the Debug Adapter Protocol's own test client, against a game started with
// --debug. Usage: node session.js PORT SCENARIO SCRIPT.lua, or node session.js BRUME adapter SCRIPT.lua CONTENT DATA
// to start `BRUME debug-adapter` and launch the script through it (node session.js BRUME attach SCRIPT.lua PORT to
// attach through it); exits 0 when the scenario's checks held.
'use strict';
const assert = require('assert');
const fs = require('fs');
const { DebugClient } = require('@vscode/debugadapter-testsupport');

const [target, scenario, script, content, data] = process.argv.slice(2);
const text = fs.readFileSync(script, 'utf8').split('\n');
const line = mark => {
  const i = text.findIndex(l => l.includes('-- @' + mark));
  assert(i >= 0, 'no line marked @' + mark);
  return i + 1;
};
const source = { path: script };

// Every stopped event is kept in order from the start: one may come in the same read as the answer before it.
const stops = [];
let stopWaiter = null;
function keepStops(dc) {
  dc.on('stopped', e => {
    if (stopWaiter) {
      const w = stopWaiter;
      stopWaiter = null;
      w(e);
    } else {
      stops.push(e);
    }
  });
}
function nextStop() {
  if (stops.length) return Promise.resolve(stops.shift());
  return new Promise((resolve, reject) => {
    const timer = setTimeout(() => reject(new Error('no stopped event came')), 30000);
    stopWaiter = e => {
      clearTimeout(timer);
      resolve(e);
    };
  });
}

// The stop that a request (a step, a continue, a pause), or the game on its own, leads to.
async function stoppedAt(dc, reason, mark, request) {
  if (request) await request();
  const stopped = await nextStop();
  if (process.env.TRACE) console.error('stopped', JSON.stringify(stopped.body));
  assert.strictEqual(stopped.body.reason, reason, 'stopped for ' + stopped.body.reason + ', not ' + reason);
  const trace = await dc.stackTraceRequest({ threadId: stopped.body.threadId });
  const top = trace.body.stackFrames[0];
  if (mark) {
    assert.strictEqual(top.line, line(mark), 'stopped at line ' + top.line + ', not @' + mark + ' (' + line(mark) + ')');
    assert.strictEqual(fs.realpathSync(top.source.path), fs.realpathSync(script));
  }
  return { stopped, frames: trace.body.stackFrames };
}

async function variables(dc, reference) {
  const r = await dc.variablesRequest({ variablesReference: reference });
  return Object.fromEntries(r.body.variables.map(v => [v.name, v]));
}

async function scope(dc, frameId, name) {
  const scopes = (await dc.scopesRequest({ frameId })).body.scopes;
  const found = scopes.find(s => s.name === name);
  assert(found, 'no scope ' + name + ' among ' + scopes.map(s => s.name).join(', '));
  return variables(dc, found.variablesReference);
}

async function evaluate(dc, expression, frameId, context = 'repl') {
  return (await dc.evaluateRequest({ expression, frameId, context })).body;
}

async function start(dc, breakpoints, filters = []) {
  await dc.initializeRequest({ adapterID: 'brume', linesStartAt1: true, columnsStartAt1: true, pathFormat: 'path' });
  await dc.attachRequest({});
  const set = await dc.setBreakpointsRequest({ source, breakpoints });
  await dc.setExceptionBreakpointsRequest({ filters });
  await dc.configurationDoneRequest();
  return set.body.breakpoints;
}

async function quitWith(dc, code) {
  const exited = dc.waitForEvent('exited');
  const terminated = dc.waitForEvent('terminated');
  await evaluate(dc, 'quitAt = 0');
  // A running game may quit at its next frame before the continue arrives; its answer is not waited for, as a
  // request on a closed connection is never answered.
  dc.continueRequest({ threadId: 1 }).catch(() => {});
  assert.strictEqual((await exited).body.exitCode, code);
  await terminated;
}

const scenarios = {
  // Breakpoints: moved to code, with a condition, a hit count and a log message; variables and evaluation.
  async breakpoints(dc) {
    const set = await start(dc, [{ line: line('blank') }, { line: line('tap'), condition: 'taps == 2' }]);
    assert.strictEqual(set[0].line, line('button'), 'a breakpoint on a line without code moves to the next line with code');
    assert(set[0].verified && set[1].verified);
    await stoppedAt(dc, 'breakpoint', 'button');
    const { frames } = await stoppedAt(dc, 'breakpoint', 'tap', () => dc.continueRequest({ threadId: 1 }));
    const top = frames[0].id;
    assert((await evaluate(dc, 'taps', top)).result === '2', 'the condition held when it stopped');
    assert(frames.some(f => f.name.startsWith('[host]')), 'the host call between the callback and the update is shown: ' + frames.map(f => f.name));
    const update = frames.find(f => f.line === line('invoke'));
    assert(update, 'the update that tapped the button is on the stack');

    const upvalues = await scope(dc, top, 'Upvalues');
    assert.strictEqual(upvalues.taps.value, '2');
    const counts = await variables(dc, upvalues.counts.variablesReference);
    assert.strictEqual(counts.taps.value, '4');
    const names = await variables(dc, counts.names.variablesReference);
    assert.strictEqual(names['[1]'].value, '"first"');
    const env = await scope(dc, top, 'Script environment');
    assert(env.self.variablesReference > 0, 'the script\'s host object expands');
    const self = await variables(dc, env.self.variablesReference);
    assert(self.SceneObject, 'the host object shows its properties: ' + Object.keys(self));
    const button = (await scope(dc, update.id, 'Upvalues')).button;
    assert.strictEqual(button.type, 'Button');
    const buttonMembers = await variables(dc, button.variablesReference);
    assert(buttonMembers.OnClick, 'a button shows its click event: ' + Object.keys(buttonMembers));
    const updateLocals = await scope(dc, update.id, 'Locals');
    assert.deepStrictEqual(Object.keys(updateLocals), [], 'the update has no locals of its own');

    assert.strictEqual((await evaluate(dc, 'taps * 10 + counts.taps', top, 'watch')).result, '24');
    assert.strictEqual((await evaluate(dc, 'self.SceneObject.Name', top)).result, '"Script"',
      'a callback that names no global still evaluates in its script\'s environment');
    assert.strictEqual((await evaluate(dc, 'frame % 10', update.id, 'hover')).result, '0', 'evaluation sees the chosen frame\'s upvalues');
    await assert.rejects(evaluate(dc, 'nosuch.field', top), /attempt to index/);
    const printed = dc.assertOutput('stdout', 'printed\t2');
    await evaluate(dc, 'print("printed", taps)', top);
    await printed;
    await dc.setVariableRequest({ variablesReference: (await dc.scopesRequest({ frameId: top })).body.scopes.find(s => s.name === 'Upvalues').variablesReference, name: 'taps', value: '10' });
    assert.strictEqual((await evaluate(dc, 'taps', top)).result, '10', 'setVariable writes the upvalue');
    await evaluate(dc, 'taps = taps + 1', top);
    assert.strictEqual((await evaluate(dc, 'taps', top)).result, '11', 'an assignment in evaluate writes the upvalue');

    // A new breakpoint counts its own hits: the second tap from now stops.
    await dc.setBreakpointsRequest({ source, breakpoints: [{ line: line('tap'), hitCondition: '2' }] });
    const second = await stoppedAt(dc, 'breakpoint', 'tap', () => dc.continueRequest({ threadId: 1 }));
    assert.strictEqual((await evaluate(dc, 'taps', second.frames[0].id)).result, '13');

    // A log point writes and goes on.
    await dc.setBreakpointsRequest({ source, breakpoints: [{ line: line('after'), logMessage: 'doubled {doubled} of {taps}' }] });
    const logged = dc.assertOutput('console', 'doubled 28 of 14');
    await dc.continueRequest({ threadId: 1 });
    await logged;
    await dc.setBreakpointsRequest({ source, breakpoints: [] });
    await quitWith(dc, 7);
  },

  // Each step kind, across the host call that runs the button's callback.
  async steps(dc) {
    await start(dc, [{ line: line('invoke') }]);
    await stoppedAt(dc, 'breakpoint', 'invoke');
    await stoppedAt(dc, 'step', 'tap', () => dc.stepInRequest({ threadId: 1 }));
    await stoppedAt(dc, 'step', 'call', () => dc.nextRequest({ threadId: 1 }));
    await stoppedAt(dc, 'step', 'double', () => dc.stepInRequest({ threadId: 1 }));
    await stoppedAt(dc, 'step', 'after', () => dc.stepOutRequest({ threadId: 1 }));
    await stoppedAt(dc, 'step', 'quit', () => dc.stepOutRequest({ threadId: 1 }));
    await stoppedAt(dc, 'breakpoint', 'invoke', () => dc.continueRequest({ threadId: 1 }));
    // Over the host call: the callback runs without a stop in it, and the step ends in the same frame.
    const over = await stoppedAt(dc, 'step', 'quit', () => dc.nextRequest({ threadId: 1 }));
    assert.strictEqual((await evaluate(dc, 'frame % 10', over.frames[0].id)).result, '0');
    await dc.setBreakpointsRequest({ source, breakpoints: [] });
    await quitWith(dc, 7);
  },

  // A Lua error raised into the host stops with its message and traceback.
  async errors(dc) {
    await start(dc, [], ['errors']);
    await evaluate(dc, 'failAt = 25');
    const { stopped, frames } = await stoppedAt(dc, 'exception', 'fail');
    assert.match(stopped.body.text, /attempt to index/);
    const info = (await dc.exceptionInfoRequest({ threadId: 1 })).body;
    assert.match(info.description, /attempt to index/);
    assert(info.details.stackTrace.includes(':' + line('fail') + ':'), 'the traceback names the line: ' + info.details.stackTrace);
    const locals = await scope(dc, frames[0].id, 'Locals');
    assert.strictEqual(locals.broken.value, 'nil');
    const exited = dc.waitForEvent('exited');
    await dc.continueRequest({ threadId: 1 });
    assert.strictEqual((await exited).body.exitCode, 1, 'the error goes on to the host once continued');
  },

  // Pause and continue, then a disconnect that leaves the game running to its own end.
  async pause(dc) {
    await start(dc, []);
    for (let i = 0; i < 2; i++) {
      const { frames } = await stoppedAt(dc, 'pause', null, () => dc.pauseRequest({ threadId: 1 }));
      assert(frames.length > 0);
      await dc.continueRequest({ threadId: 1 });
    }
    await dc.setBreakpointsRequest({ source, breakpoints: [{ line: line('tap') }] });
    await evaluate(dc, 'quitAt = CLR.BrumeScript.Frame() + 120');
    await dc.disconnectRequest({});
    dc.ended = true;
  },

  // The stdio adapter: its launch starts the script with a debug port and relays both ways.
  async adapter(dc) {
    await dc.initializeRequest({ adapterID: 'brume', linesStartAt1: true, columnsStartAt1: true, pathFormat: 'path' });
    const initialized = dc.waitForEvent('initialized');
    const launched = dc.launchRequest({ script, content, data, frames: 100000000 });
    await initialized;
    await dc.setBreakpointsRequest({ source, breakpoints: [{ line: line('tap') }] });
    await dc.configurationDoneRequest();
    await launched;
    const { frames } = await stoppedAt(dc, 'breakpoint', 'tap');
    assert.strictEqual((await evaluate(dc, 'taps', frames[0].id)).result, '0');
    await dc.setBreakpointsRequest({ source, breakpoints: [] });
    await quitWith(dc, 7);
  },

  // The stdio adapter's attach: to the port of a game started with --debug (passed in the content's place).
  async attach(dc) {
    await dc.initializeRequest({ adapterID: 'brume', linesStartAt1: true, columnsStartAt1: true, pathFormat: 'path' });
    const initialized = dc.waitForEvent('initialized');
    await dc.attachRequest({ port: Number(content) });
    await initialized;
    await dc.setBreakpointsRequest({ source, breakpoints: [{ line: line('double') }] });
    await dc.configurationDoneRequest();
    const { frames } = await stoppedAt(dc, 'breakpoint', 'double');
    assert.strictEqual((await evaluate(dc, 'x', frames[0].id)).result, '1');
    await dc.setBreakpointsRequest({ source, breakpoints: [] });
    await quitWith(dc, 7);
  },

  // A stop in the window: says so on standard output, then waits for the game to end (its window closed).
  async window(dc) {
    // The breakpoint's path is relative to the content folder; the game answers with the full path.
    await dc.initializeRequest({ adapterID: 'brume', linesStartAt1: true, columnsStartAt1: true, pathFormat: 'path' });
    await dc.attachRequest({});
    const relative = require('path').relative(content, script);
    const set = await dc.setBreakpointsRequest({ source: { path: relative }, breakpoints: [{ line: line('tap') }] });
    assert(set.body.breakpoints[0].verified, JSON.stringify(set.body));
    await dc.configurationDoneRequest();
    await stoppedAt(dc, 'breakpoint', 'tap');
    const terminated = dc.waitForEvent('terminated', 60000);
    console.log('STOPPED');
    await terminated;
  },
};

// A wait that nothing can end any more (the game closed the connection with a request or an event still
// awaited) would let node end quietly with 0: it is a failure.
let passed = false;
process.on('beforeExit', () => {
  if (passed) process.exit(0);
  console.error('the session stopped waiting: the game closed the connection before a request was answered or an event came');
  process.exit(1);
});

(async () => {
  const port = Number(target);
  const dc = Number.isInteger(port) ? new DebugClient('node', 'none', 'brume') : new DebugClient(target, 'debug-adapter', 'brume');
  dc.defaultTimeout = 30000;
  await dc.start(Number.isInteger(port) ? port : undefined);
  keepStops(dc);
  if (Number.isInteger(port)) {
    dc.on('terminated', () => { dc.ended = true; });
    // A request sent once the game has closed the connection is never answered.
    dc._socket.on('close', () => { dc.ended = true; });
  }
  try {
    await scenarios[scenario](dc);
    console.log('PASSED ' + scenario);
    passed = true;
  } finally {
    // A game that ended, or a session that ended with its own disconnect, has no one left to answer another
    // disconnect (the adapter answers it for a game that is gone).
    if (dc.ended) dc.stopAdapter();
    else await dc.stop().catch(() => {});
  }
  // The waits' timers would hold the process until they ran out.
  process.exit(0);
})().catch(e => {
  console.error(e && e.stack || String(e));
  process.exit(1);
});
