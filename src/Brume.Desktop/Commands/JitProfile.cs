using System.Runtime;

namespace Brume.Desktop.Commands;

/// <summary>
/// The runtime's start-up profile for a command that runs the game: each run records which methods it compiled,
/// in order, into the game's writable data folder, and the next run compiles them on a worker thread ahead of the
/// main thread's first call (the runtime's multi-core JIT); a run without one takes about a tenth longer to its
/// first frame. A profile written by another build is ignored where its assemblies differ; a missing or unreadable
/// one only means this run records a new one.
/// </summary>
internal static class JitProfile
{
    public static void Start(string writableData, string command)
    {
        try
        {
            Directory.CreateDirectory(writableData);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The host reports a data folder it cannot make; without one the run just records no profile.
            return;
        }
        ProfileOptimization.SetProfileRoot(writableData);
        ProfileOptimization.StartProfile(command + ".jitprofile");
    }
}
