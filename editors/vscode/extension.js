// Starts `brume debug-adapter` for debug sessions of type "brume"; the command comes from the brume.command setting.
'use strict';
const vscode = require('vscode');

function activate(context) {
  context.subscriptions.push(vscode.debug.registerDebugAdapterDescriptorFactory('brume', {
    createDebugAdapterDescriptor() {
      const command = vscode.workspace.getConfiguration('brume').get('command') || ['brume'];
      return new vscode.DebugAdapterExecutable(command[0], [...command.slice(1), 'debug-adapter']);
    },
  }));
}

function deactivate() {}

module.exports = { activate, deactivate };
