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
/// Scripted mouse input for unattended runs (`brume play --input FILE`), one step a line, by frame number:
/// <c>90 tap DlgCanvas/MainDlg/Buttons/HeroesButton</c> presses at the centre of that object and releases two
/// frames later (an object that does not exist yet is waited for, frame by frame); <c>90 press 400 300</c>, <c>95 move 420 300</c> and <c>99 release</c> work in window pixels
/// (origin top-left); <c>120 key Escape</c> presses and releases a key (the names of <see cref="Key"/>). Lines starting with # are comments. It replaces the real mouse while it is in use.
/// </summary>
public sealed class InputScript
{
    private readonly List<(int Frame, string Verb, string Argument)> _steps = new();
    private Engine _engine = null!;
    private Vector2 _position;
    private bool _down;
    private int _releaseAt = -1;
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
            if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frame))
                throw new UsageException("input script line " + number + ": expected \"FRAME VERB ...\", not \"" + line + "\"");
            var verb = parts[1];
            if (verb is not ("tap" or "press" or "move" or "release" or "key")) throw new UsageException("input script line " + number + ": unknown step \"" + verb + "\"");
            if (verb == "key" && (parts.Length < 3 || !Enum.TryParse<Key>(parts[2], ignoreCase: false, out _)))
                throw new UsageException("input script line " + number + ": unknown key \"" + (parts.Length > 2 ? parts[2] : "") + "\"; use one of " + string.Join(", ", Enum.GetNames<Key>().Skip(1)));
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
                var xy = argument.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                _position = new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture));
                if (verb == "press") _down = true;
                break;
            case "release":
                _down = false;
                break;
            case "key":
                var key = Enum.Parse<Key>(argument);
                var input = InputState.Of(_engine);
                input.PressKey(key);
                input.ReleaseKey(key);
                EngineLog.Info("input script: key " + argument);
                break;
        }
    }
}
