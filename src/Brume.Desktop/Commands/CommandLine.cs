namespace Brume.Desktop.Commands;

/// <summary>The words of a command line: the command, then options of the form --name value or --flag.</summary>
internal sealed class CommandLine
{
    private readonly Dictionary<string, string?> _options = new(StringComparer.Ordinal);
    private readonly List<string> _positional = new();

    private CommandLine(string command) => Command = command;

    public string Command { get; }

    public IReadOnlyList<string> Positional => _positional;

    /// <summary>
    /// Splits the arguments; <paramref name="flags"/> names the options that take no value. With
    /// <paramref name="values"/> (the options that take one) any other option is refused as unknown at once.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args, ISet<string> flags, params string[] values)
    {
        var line = new CommandLine(args.Count > 0 ? args[0] : "");
        for (var i = 1; i < args.Count; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2)
            {
                line._positional.Add(a);
                continue;
            }
            var name = a[2..];
            string? value = null;
            var eq = name.IndexOf('=');
            if (eq >= 0)
            {
                value = name[(eq + 1)..];
                name = name[..eq];
            }
            if (values.Length > 0 && !flags.Contains(name) && Array.IndexOf(values, name) < 0)
                throw new UsageException("unknown option --" + name + " for \"" + line.Command + "\"");
            if (eq < 0 && !flags.Contains(name))
            {
                if (i + 1 >= args.Count) throw new UsageException("--" + name + " needs a value");
                value = args[++i];
            }
            line._options[name] = value;
        }
        return line;
    }

    public bool Has(string name) => _options.ContainsKey(name);

    public string? Get(string name) => _options.GetValueOrDefault(name);

    public int? GetInt(string name, int atLeast = 0)
    {
        var text = Get(name);
        if (text == null) return null;
        if (!int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) || n < atLeast)
            throw new UsageException("--" + name + " must be a whole number of at least " + atLeast + ", not \"" + text + "\"");
        return n;
    }

    /// <summary>Fails on options the command does not know, naming the first.</summary>
    public void Allow(params string[] known)
    {
        foreach (var name in _options.Keys)
        {
            if (Array.IndexOf(known, name) < 0) throw new UsageException("unknown option --" + name + " for \"" + Command + "\"");
        }
    }
}
