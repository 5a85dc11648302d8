/*
 * Hands the command line to BenchmarkDotNet's switcher, except for exactly `--bare-window <width>
 * <height>`, which runs the bare window and returns its exit code.
 */
using BenchmarkDotNet.Running;

namespace Brume.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["--bare-window", var w, var h]) return Host.BareWindow.Run(int.Parse(w, System.Globalization.CultureInfo.InvariantCulture), int.Parse(h, System.Globalization.CultureInfo.InvariantCulture));
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
