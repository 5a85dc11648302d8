/*
 * Implements TempHost's ResetProcessState hook by resetting the process-wide state.
 */
namespace Brume.Testing;

public sealed partial class TempHost
{
    static partial void ResetProcessState() => ProcessState.ResetForTests();
}
