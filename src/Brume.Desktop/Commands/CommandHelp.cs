/*
 * Looks up the help text for a command by its name. The texts are fixed literals built once, when
 * the class is first used, and handed out unchanged, so the caller does the printing. A name with
 * no entry gives null rather than an exception, which leaves the caller to decide what an unknown
 * command means. Because they are literals, a change to an option, a default or a limit in a
 * command has to be carried over by hand: the folder in "default: content/sample", for example, is
 * typed out here and does not follow ContentLocator.DefaultContent.
 */
namespace Brume.Desktop.Commands;

/// <summary>The help of each command, printed by `brume COMMAND --help`.</summary>
internal static class CommandHelp
{
    /// <summary>
    /// Keys compare ordinally, so "play" finds its text and "Play" finds none. The entries are set
    /// through the indexer, so a key written twice would not fail: the later text would silently
    /// replace the earlier one. In these raw strings the indentation of the closing quotes is cut
    /// from each line, which puts "brume play" at the left edge and keeps the deeper indentation of
    /// the option list. A line indented less than the closing quotes does not compile. Single
    /// quotation marks, as around "script", need no escape, and the text ends without a line break.
    /// </summary>
    private static readonly Dictionary<string, string> Texts = new(StringComparer.Ordinal)
    {
        ["play"] = """
            brume play [--content DIR] [--platform NAME] [--data DIR] [--frames N] [--screenshot FILE.png] [--no-server] [--input FILE]
                       [--debug PORT [--debug-wait]]
                open the game window on the content's first scene; when the content's hotUpdateServer is a loopback
                address, publish its next patch version and serve it there (on a free port when that one is taken)

              --content DIR     the content folder (default: content/sample)
              --platform NAME   android (default), ios, mac-editor, windows-editor, linux-editor; the two
                                editors are development mode: sources are read directly and reloaded live
              --data DIR        the writable data folder (default: the user's data folder for the game)
              --frames N        stop after N frames (at least 1)
              --screenshot F    write a PNG of the last frame drawn (the folder must be writable)
              --no-server       play without serving the content's next version
              --input F         replay scripted taps, keys, text and the wheel by frame (docs/desktop.md, "Keys")
              --debug PORT      serve the Lua debugger on 127.0.0.1:PORT (0: a free port, printed as
                                "debugger: listening on 127.0.0.1:N"); see docs/debugging.md
              --debug-wait      hold the first script until the debugger's client sent its breakpoints
            """,
        ["pack"] = """
            brume pack [--content DIR] [--out DIR] [--compiled]
                check every Lua source and every scene and template, then write one bundle per script and copy
                the other assets into the package data folder (default: the content's build/package)

              --content DIR     the content folder (default: content/sample)
              --out DIR         where to write
              --compiled        pack precompiled Lua chunks instead of sources
            """,
        ["script"] = """
            brume script FILE.lua [--content DIR] [--frames N] [--fps F] [--platform NAME] [--data DIR] [--debug PORT [--debug-wait]]
                run the content headless with FILE as a script on a new object, until the script calls
                CLR.BrumeScript.Quit(code) or N frames (default 600) of 1/F seconds (default 60) have passed;
                exits with the script's code, or 1 on a Lua error

              --frames N        at most N frames (at least 1)
              --fps F           frames a second of the manual clock
              --content, --platform, --data, --debug, --debug-wait as for play
            """,
        ["publish"] = """
            brume publish --content DIR --version X.Y.Z --out DIR [--key PEM] [--previous DIR] [--compiled]
                pack the content (checked as pack checks it) and write it as a content version for a server:
                files named by MD5, manifest.json and, with --key, its signature manifest.json.sig

              --version X.Y.Z   the content version being published
              --out DIR         the published folder (it may hold earlier versions: files by MD5 are shared)
              --key PEM         the publisher's EC P-256 private key; the game checks with its public key
              --previous DIR    an earlier published folder: print what changed since its manifest
              --compiled        pack precompiled Lua chunks instead of sources
            """,
        ["serve"] = """
            brume serve DIR [--port N] [--seconds N]
                serve a published folder (one holding manifest.json) over HTTP on 127.0.0.1, logging each request

              --port N          the port to serve on (default 8642)
              --seconds N       stop serving after N seconds (automated runs)
            """,
        ["export"] = """
            brume export [--content DIR] --out DIR [--runtime RID]
                write a folder a player can run without the .NET SDK: the program published self-contained,
                the packed content beside it, and a launcher (brume-game, or brume-game.cmd on Windows)

              --content DIR     the content folder (default: content/sample)
              --out DIR         the folder to write (it must be empty or not exist)
              --runtime RID     the target system, such as linux-x64, win-x64, osx-arm64 (default: this one)
            """,
        ["debug-adapter"] = """
            brume debug-adapter
                the Lua debugger for editors that start their debug adapter themselves: the Debug Adapter
                Protocol on standard input and output (see docs/debugging.md). Its launch starts the game
                (play, or script when the configuration names a "script") with a debug port and relays; its
                attach connects to the "port" of a game started with --debug
            """,
    };

    /// <summary>The help of a command, or null for a command that has none.</summary>
    public static string? For(string command) => Texts.GetValueOrDefault(command);
}
