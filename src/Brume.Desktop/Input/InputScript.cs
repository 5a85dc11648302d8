using System.Globalization;
using System.Numerics;
using Brume.Desktop.Commands;
using Brume.Platform.Core;
using Brume.Platform.Input;
using Brume.Platform.Logging;
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace Brume.Desktop.Input;

/// <summary>
/// Scripted input for unattended runs (`brume play --input FILE`), one step a line, by frame number:
/// <c>90 tap DlgCanvas/MainDlg/Buttons/HeroesButton</c> presses at the centre of that object and releases two
/// frames later (an object that does not exist yet is waited for, frame by frame); <c>90 press 400 300</c>, <c>95 move 420 300</c> and <c>99 release</c> work in window pixels
/// (origin top-left); <c>120 key Escape</c> presses a key and releases it two frames later (the names of
/// <see cref="Key"/>: F4 held that long is the four-finger touch); <c>130 text 雾岛</c> types the rest of the line;
/// <c>140 wheel -3</c> turns the wheel (notches, up positive; <c>wheel X Y</c> for both axes). Lines starting with #
/// are comments. It replaces the real mouse while it is in use; the real keyboard and wheel still work.
/// </summary>
public sealed class InputScript
{
    private readonly List<(int Frame, string Verb, string Argument)> _steps = new();
    private Engine _engine = null!;
    private Vector2 _position;
    private bool _down;
    private int _releaseAt = -1;
    private readonly List<(int Frame, Key Key)> _keyReleases = new();
    private int _lastFrame = -1;
    private readonly List<string> _waitingTaps = new();

    private InputScript()
    {
    }

    /// <summary>Reads and checks a script; it runs once given the engine whose frames it follows.</summary>
    public static InputScript Load(string path)
    {
        var script = new InputScript();
        var number = 0;
        foreach (var raw in File.ReadAllLines(path))
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
            // Text is typed as written, spaces included.
            if (parts.Length == 3 && parts[1] == "text") parts[2] = line[(line.IndexOf(" text ", StringComparison.Ordinal) + 6)..];
            if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frame))
                throw new UsageException("input script line " + number + ": expected \"FRAME VERB ...\", not \"" + line + "\"");
            // A step before the first frame, or a tap of no object, would wait for ever without a word.
            if (frame < 1) throw new UsageException("input script line " + number + ": the frame must be 1 or more (the first frame is 1), not " + frame);
            var verb = parts[1];
            if (verb is not ("tap" or "press" or "move" or "release" or "key" or "text" or "wheel")) throw new UsageException("input script line " + number + ": unknown step \"" + verb + "\"");
            if (verb == "key" && (parts.Length < 3 || !Enum.TryParse<Key>(parts[2], ignoreCase: false, out _)))
                throw new UsageException("input script line " + number + ": unknown key \"" + (parts.Length > 2 ? parts[2] : "") + "\"; use one of " + string.Join(", ", Enum.GetNames<Key>().Skip(1)));
            if (verb is "press" or "move" or "wheel" && !ReadNumbers(parts.Length > 2 ? parts[2] : "", verb == "wheel" ? 1 : 2, out _))
                throw new UsageException("input script line " + number + ": \"" + verb + "\" needs " + (verb == "wheel" ? "one or two numbers" : "X and Y") + ", not \"" + line + "\"");
            if (verb == "text" && parts.Length < 3) throw new UsageException("input script line " + number + ": \"text\" needs the text to type");
            if (verb == "tap" && parts.Length < 3) throw new UsageException("input script line " + number + ": \"tap\" needs the path of an object (Canvas/Dialog/Button)");
            script._steps.Add((frame, verb, parts.Length > 2 ? parts[2] : ""));
        }
        return script;
    }

    /// <summary>Follows the frames of the engine from now on.</summary>
    public InputScript For(Engine engine)
    {
        _engine = engine;
        return this;
    }

    /// <summary>The mouse for this frame, in window pixels; the desktop input asks once per frame.</summary>
    public (Vector2 Position, bool LeftDown) Read(int screenWidth, int screenHeight)
    {
        var frame = _engine.Time.FrameCount;
        if (frame != _lastFrame)
        {
            _lastFrame = frame;
            if (_releaseAt >= 0 && frame >= _releaseAt)
            {
                _down = false;
                _releaseAt = -1;
            }
            for (var i = _keyReleases.Count - 1; i >= 0; i--)
            {
                if (_keyReleases[i].Frame > frame) continue;
                InputState.Of(_engine).ReleaseKey(_keyReleases[i].Key);
                _keyReleases.RemoveAt(i);
            }
            foreach (var (at, verb, argument) in _steps)
            {
                if (at == frame) Run(verb, argument, screenHeight);
            }
            if (!_down && _waitingTaps.Count > 0)
            {
                var next = _waitingTaps[0];
                _waitingTaps.RemoveAt(0);
                Run("tap", next, screenHeight, retry: true);
            }
        }
        return (_position, _down);
    }

    private void Run(string verb, string argument, int screenHeight, bool retry = false)
    {
        switch (verb)
        {
            case "tap":
                var target = SceneObject.Find(argument);
                if (target?.Transform is not UIRect rect || _down)
                {
                    // Waiting taps keep their order: a retried one goes back to the front, a new one behind the others.
                    if (_waitingTaps.Contains(argument)) return;
                    if (retry) _waitingTaps.Insert(0, argument);
                    else _waitingTaps.Add(argument);
                    return;
                }
                var centre = UIPoints.Center(rect);
                _position = new Vector2(centre.X, screenHeight - centre.Y);
                _down = true;
                _releaseAt = _engine.Time.FrameCount + 2;
                EngineLog.Info("input script: tap " + argument + " at " + (int)_position.X + ", " + (int)_position.Y);
                break;
            case "press":
            case "move":
                ReadNumbers(argument, 2, out var xy);
                _position = xy;
                if (verb == "press") _down = true;
                break;
            case "release":
                _down = false;
                break;
            case "key":
                var key = Enum.Parse<Key>(argument);
                // Held for two frames, as a tap is: long enough for what reads a held key (F4's four fingers).
                InputState.Of(_engine).PressKey(key);
                _keyReleases.Add((_engine.Time.FrameCount + 2, key));
                EngineLog.Info("input script: key " + argument);
                break;
            case "text":
                InputState.Of(_engine).AddText(argument);
                EngineLog.Info("input script: text " + argument);
                break;
            case "wheel":
                ReadNumbers(argument, 1, out var turn);
                InputState.Of(_engine).AddScroll(turn);
                EngineLog.Info("input script: wheel " + argument + " at " + (int)_position.X + ", " + (int)_position.Y);
                break;
        }
    }

    /// <summary>
    /// Reads "X Y" (or, when one is enough, a lone number, which is the vertical wheel: "Y" means "0 Y"); false
    /// when the text is not that.
    /// </summary>
    private static bool ReadNumbers(string text, int least, out Vector2 value)
    {
        value = default;
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < least || parts.Length > 2) return false;
        var numbers = new float[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i])) return false;
        }
        value = numbers.Length == 1 ? new Vector2(0, numbers[0]) : new Vector2(numbers[0], numbers[1]);
        return true;
    }
}
