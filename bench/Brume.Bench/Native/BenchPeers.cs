using System.Runtime.InteropServices;

namespace Brume.Bench;

/// <summary>The C peers of the binding benchmarks (Native/bench_peers.c, built beside this assembly).</summary>
internal static unsafe class BenchPeers
{
    private static readonly IntPtr Library = NativeLibrary.Load(Path.Combine(AppContext.BaseDirectory, "libbenchpeers.so"));

    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> Add = Entry("peer_add");
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> SetPosition = Entry("peer_set_position");
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> ReadCount = Entry("peer_read_count");
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> Bump = Entry("peer_bump");
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> Move = Entry("peer_move");
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> IndexMethods = Entry("peer_index_methods");
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> AddChecked = Entry("peer_add_checked");
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> BumpChecked = Entry("peer_bump_checked");
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> MoveChecked = Entry("peer_move_checked");

    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> CallEntry =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)NativeLibrary.GetExport(Library, "peer_call");
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int> CallBoolEntry =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int>)NativeLibrary.GetExport(Library, "peer_call_bool");
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> CallWithTransitionEntry =
        (delegate* unmanaged[Cdecl]<IntPtr, int, int>)NativeLibrary.GetExport(Library, "peer_call");
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int> CallBoolWithTransitionEntry =
        (delegate* unmanaged[Cdecl]<IntPtr, int, int, int>)NativeLibrary.GetExport(Library, "peer_call_bool");
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, double> TableReadEntry =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, double>)NativeLibrary.GetExport(Library, "peer_table_read");
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, double, void> TableWriteEntry =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, double, void>)NativeLibrary.GetExport(Library, "peer_table_write");
    private static readonly delegate* unmanaged[Cdecl]<int, IntPtr> NewTargetEntry =
        (delegate* unmanaged[Cdecl]<int, IntPtr>)NativeLibrary.GetExport(Library, "peer_new_target");

    /// <summary>A C target with the host class's fields, for a userdata to point at.</summary>
    public static IntPtr NewTarget(int count) => NewTargetEntry(count);

    /// <summary>Calls the Lua function at the registry reference with no arguments (the same calls as the bare row, made in C).</summary>
    public static int Call(IntPtr l, int function) => CallEntry(l, function);

    public static int CallBool(IntPtr l, int function, int value) => CallBoolEntry(l, function, value);

    /// <summary>
    /// The same calls entered with a GC transition, as every host call into Lua must be once the Lua code may call
    /// the host (the entries above skip it, which is sound only because their Lua functions are empty).
    /// </summary>
    public static int CallWithTransition(IntPtr l, int function) => CallWithTransitionEntry(l, function);

    public static int CallBoolWithTransition(IntPtr l, int function, int value) => CallBoolWithTransitionEntry(l, function, value);

    public static double TableRead(IntPtr l, int table) => TableReadEntry(l, table);

    public static void TableWrite(IntPtr l, int table, double value) => TableWriteEntry(l, table, value);

    private static delegate* unmanaged[Cdecl]<IntPtr, int> Entry(string name) =>
        (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(Library, name);
}
