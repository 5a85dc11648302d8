using System.Diagnostics;

namespace Brume.Desktop.NativeSdk;

/// <summary>
/// The system clipboard through xclip or xsel when one of them is installed and a display is set; otherwise, or
/// when the tool fails, a clipboard that lives in this process.
/// </summary>
internal sealed class DesktopClipboard
{
    private static readonly TimeSpan ToolTimeout = TimeSpan.FromSeconds(2);
    private readonly (string Tool, string[] Copy, string[] Paste)? _tool;
    private string _text = "";

    public DesktopClipboard(bool useSystem = true)
    {
        if (!useSystem || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        if (FindOnPath("xclip") is { } xclip) _tool = (xclip, ["-selection", "clipboard", "-i"], ["-selection", "clipboard", "-o"]);
        else if (FindOnPath("xsel") is { } xsel) _tool = (xsel, ["--clipboard", "--input"], ["--clipboard", "--output"]);
    }

    /// <summary>"xclip", "xsel" or "process".</summary>
    public string Kind => _tool == null ? "process" : Path.GetFileName(_tool.Value.Tool);

    public void Copy(string? text)
    {
        _text = text ?? "";
        if (_tool is { } tool) Run(tool.Tool, tool.Copy, _text);
    }

    public string Paste()
    {
        if (_tool is { } tool && Run(tool.Tool, tool.Paste, null) is { } pasted) return pasted;
        return _text;
    }

    private static string? Run(string tool, string[] args, string? input)
    {
        var start = new ProcessStartInfo(tool)
        {
            UseShellExecute = false,
            RedirectStandardInput = input != null,
            RedirectStandardOutput = input == null,
            RedirectStandardError = true,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start);
            if (process == null) return null;
            if (input != null)
            {
                process.StandardInput.Write(input);
                process.StandardInput.Close();
                // xclip stays alive to serve the selection; the copy is done once it has read its input.
                return "";
            }
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(ToolTimeout))
            {
                process.Kill();
                return null;
            }
            return process.ExitCode == 0 ? output.Result : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
