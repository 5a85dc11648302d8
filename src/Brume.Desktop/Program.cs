/*
 * Turns the command line into one command's run and its result into the process exit code. Main
 * answers help and version requests itself, then hands the whole argument array, command name
 * included, to the matching Run method. Commands report wrong input by throwing UsageException,
 * which Main turns into a message, a hint and code 2, so they need no printing of their own for
 * it.
 */
using Brume.Desktop.Commands;
using Brume.Desktop.Window;
using Brume.Platform.Hosting;

namespace Brume.Desktop;

/// <summary>The program `brume`: runs the game and the content tools.</summary>
public static class Program
{
    /// <summary>
    /// Printed as it stands, for no arguments, for help, and for help on a name that CommandHelp
    /// does not know. A raw string drops the closing quotes' indentation from each line, so a line
    /// of text indented less than those quotes does not compile. A command added to the switch in
    /// Main has to be described here by hand.
    /// </summary>
    public const string Usage = """
        brume: the Brume game framework on the desktop

        usage:
          brume play [--content DIR] [--platform NAME] [--data DIR] [--frames N] [--screenshot FILE.png] [--no-server] [--input FILE]
                     [--debug PORT [--debug-wait]]
              open the game window on the content's first scene (default content: content/sample); when the
              content's hotUpdateServer is a loopback address, serve its next patch version there
          brume pack [--content DIR] [--out DIR] [--compiled]
              check every Lua source and build every scene and template, then write one bundle per script
              and copy the other assets into the package data folder (default: the content's build/package)
          brume script FILE.lua [--content DIR] [--frames N] [--fps F] [--platform NAME] [--data DIR] [--debug PORT [--debug-wait]]
              run the content headless with FILE as a script on a new object, until the script calls
              CLR.BrumeScript.Quit(code) or N frames (default 600) of 1/F seconds (default 60) have passed;
              exits with the script's code, or 1 on a Lua error
          brume publish --content DIR --version X.Y.Z --out DIR [--key PEM] [--previous DIR] [--compiled]
              pack the content and write it as a content version for a server: files named by MD5,
              manifest.json and, with --key, its signature manifest.json.sig
          brume serve DIR [--port N] [--seconds N]
              serve a published folder over HTTP on 127.0.0.1 (default port 8642), logging each request
          brume export [--content DIR] --out DIR [--runtime RID]
              write a folder a player can run without the .NET SDK: the program, the packed content, a launcher
          brume stubs [--content DIR] [--out DIR] [--surface FILE]
              write Lua language server annotations for every class scripts reach under CLR
              (default: the content's build/stubs, which its .luarc.json names); with --surface, write
              instead the reviewed list of those classes and their members (docs/script-surface.txt)
          brume debug-adapter
              the Lua debugger for editors, over the Debug Adapter Protocol on standard input and output:
              its launch starts the game with a debug port, its attach connects to a game's --debug port
          brume --help, brume COMMAND --help
              show this text, or one command's
          brume --version
              show the program's version

        options:
          --content DIR     the content folder (scenes, scripts, images, settings.json)
          --platform NAME   the run platform the game sees: android (default), ios, mac-editor,
                            windows-editor, linux-editor
          --data DIR        the writable data folder (default: the user's data folder for the game)
          --frames N        stop after N frames (automated runs)
          --screenshot F    write a PNG of the last frame drawn
          --no-server       play without serving the content's next version
          --input F         replay scripted taps, keys, text and the wheel by frame (docs/desktop.md, "Keys")
          --out DIR         where pack writes (default: the package data folder); for publish, the
                            published folder (it may hold earlier versions: files by MD5 are shared)
          --compiled        pack precompiled Lua chunks instead of sources
          --version X.Y.Z   the content version being published
          --key PEM         the publisher's EC P-256 private key; the game checks with its public key
          --previous DIR    an earlier published folder: print what changed since its manifest
          --debug PORT      serve the Lua debugger (Debug Adapter Protocol) on 127.0.0.1:PORT; 0 picks a
                            free port; the line "debugger: listening on 127.0.0.1:N" says which
          --debug-wait      hold the first script until the debugger's client has set its breakpoints
          --port N          the port to serve on
          --seconds N       stop serving after N seconds (automated runs)
          --surface FILE    for stubs, the file of the script surface, one line per class and member
        """;

    /// <summary>The program's version, from its assembly.</summary>
    public static string ProgramVersion =>
        typeof(Program).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false) is [System.Reflection.AssemblyInformationalVersionAttribute a, ..]
            ? a.InformationalVersion.Split('+')[0]
            : typeof(Program).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>
    /// Returns the command's own code, or 2 when the arguments are wrong or there is no display.
    /// Only those two exception types are caught: another exception leaves Main and ends the
    /// process with the runtime's own report and stack trace.
    /// </summary>
    public static int Main(string[] args)
    {
        // The checker and writer of a hot update run on the pool; the program sizes it before anything runs.
        Brume.Platform.Logging.StartupTrace.Mark("main");
        ThreadPoolSize.Apply();
        try
        {
            // The length test comes first, so args[0] is read only when it exists; everything
            // after this block can count on at least one argument.
            if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
            {
                // "brume help pack" prints the help of pack. A second word without help of its own
                // falls through to the general text, still with code 0.
                if (args.Length > 1 && CommandHelp.For(args[1]) is { } help)
                {
                    Console.Out.WriteLine(help);
                    return 0;
                }
                Console.Out.WriteLine(Usage);
                // Help that was asked for is a success; a bare "brume" prints the same text but
                // returns 2, so a calling script notices that no command ran.
                return args.Length == 0 ? 2 : 0;
            }
            if (args[0] is "--version" or "version")
            {
                Console.Out.WriteLine("brume " + ProgramVersion);
                return 0;
            }
            // Looks for a help switch anywhere after the command, before the command parses its
            // options: "brume pack --out x -h" prints the help and packs nothing. When CommandHelp
            // has no text for args[0], the switch below decides, and an unknown name ends as a
            // usage error.
            if (args.Skip(1).Any(a => a is "--help" or "-h") && CommandHelp.For(args[0]) is { } commandHelp)
            {
                Console.Out.WriteLine(commandHelp);
                return 0;
            }
            // The names match exactly, case included. The default arm throws inside the try, so an
            // unknown command takes the same path as a command's own usage errors.
            return args[0] switch
            {
                "play" => PlayCommand.Run(args),
                "pack" => PackCommand.Run(args),
                "script" => ScriptCommand.Run(args),
                "publish" => PublishCommand.Run(args),
                "serve" => ServeCommand.Run(args),
                "stubs" => StubsCommand.Run(args),
                "export" => ExportCommand.Run(args),
                "debug-adapter" => DebugAdapterCommand.Run(args),
                _ => throw new UsageException("unknown command \"" + args[0] + "\""),
            };
        }
        catch (NoDisplayException e)
        {
            // Goes to the error stream, which keeps standard output to what a command itself
            // writes; debug-adapter, for one, speaks its protocol there.
            Console.Error.WriteLine("brume: " + e.Message);
            return 2;
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("brume: " + e.Message);
            // Point at the one command's options when the command is known, else at the list of commands.
            var known = args.Length > 0 && CommandHelp.For(args[0]) != null;
            // For "brume play extra" the first line is the message from PlayCommand and the second
            // points to "brume play --help"; for "brume foo", which has no help, it points to
            // "brume --help".
            Console.Error.WriteLine(known
                ? "run \"brume " + args[0] + " --help\" for its options"
                : "run \"brume --help\" for the commands and their options");
            return 2;
        }
    }
}
