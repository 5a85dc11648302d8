/*
 * Times the same small crossings between Lua and C# in three Lua states: one owned by LuaEnv, one
 * opened through KeraLua that also hosts the C and unmanaged entry points, and one owned by NLua.
 * Setup builds the objects, turns small Lua functions into registry references, tries a number of
 * the rows and throws if they misbehave. Lua-to-host benchmarks pass a state and a reference to
 * Run; the others go through delegates, library objects or direct Lua API calls. A reference means
 * something only in the state that made it, so states and references pair up by field prefix.
 * Cleanup closes the states before it releases the target's handle.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Brume.Platform.Lua;
using static Brume.Platform.Lua.LuaNative;

namespace Brume.Bench;

/// <summary>
/// The cost of crossing between Lua and the host, each row beside its peers: the limit (a C function doing the
/// same work, registered with lua_pushcclosure, or for the host's rows a C function making the same calls into
/// the Lua library, itself called from the host once), a hand-written unmanaged entry point in C# (or the same
/// Lua library calls made from C#), KeraLua's delegate-registered function, and NLua. Every Lua-to-host row is
/// one protected call from the host into a small Lua function that makes the crossing once, so all rows of a
/// group share the same driver. Groups e and f also have a C peer whose __index is a C function looking the
/// method up (CFunctionIndex), the least any instance with readable properties costs; a, e and f have a C peer
/// that checks its arguments as C bindings do (CChecked: luaL_checkudata, luaL_checknumber).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe class LuaBindingBenchmarks
{
    /// <summary>
    /// The categories group the results, and each group has one C row as its baseline, so ratios
    /// compare rows within one kind of crossing.
    /// </summary>
    private const string StaticCall = "a: Lua calls a static method with three numbers";
    private const string SetVector = "b: Lua sets a vector property";
    private const string CallNoArgs = "c: host calls Lua, no arguments";
    private const string CallBool = "c: host calls Lua, one bool";
    private const string ReadField = "d: Lua reads a field";
    private const string InstanceCall = "e: Lua calls an instance method with a number";
    private const string StructArgument = "f: Lua calls an instance method with a vector";
    private const string TableRead = "g: host reads a number from a plain table";
    private const string TableWrite = "h: host writes a number into a plain table";

    /// <summary>
    /// One object shared by the LuaEnv, KeraLua and NLua states. The C peers work on targets of
    /// their own from BenchPeers.NewTarget, which start from this one's Count.
    /// </summary>
    private static BenchTarget _target = new();

    private LuaEnv _brume = null!;
    private IntPtr _b;
    /// <summary>
    /// Registry references returned by Ref for the state _b; passing one with another state would
    /// fetch whatever that state keeps under the same number.
    /// </summary>
    private int _bAdd, _bSet, _bRead, _bNone, _bFlag, _bBump, _bMove;
    private LuaTable _bTable = null!;
    /// <summary>
    /// Typed delegates made once in Setup, so the rows of group c time the call and not the
    /// conversion.
    /// </summary>
    private Action _bNoneDelegate = null!;
    private Action<bool> _bFlagDelegate = null!;

    private KeraLua.Lua _raw = null!;
    private IntPtr _r;
    /// <summary>
    /// References to functions that reach C code: a plain C suffix uses the unchecked peers, CF the
    /// object whose __index is a C function, CK the peers that check their arguments.
    /// </summary>
    private int _rAddC, _rSetC, _rReadC, _rBumpC, _rMoveC, _rBumpCF, _rMoveCF, _rAddCK, _rBumpCK, _rMoveCK;
    /// <summary>
    /// Limit, _rBump and _rMove reach the UnmanagedCallersOnly methods below and Kera the
    /// delegates. _rTable refers to a table, not a function, so it must not be given to Run.
    /// </summary>
    private int _rAddLimit, _rAddKera, _rSetLimit, _rSetKera, _rReadLimit, _rReadKera, _rNone, _rFlag, _rBump, _rMove, _rTable;
    /// <summary>
    /// Gives the userdata a value that stays valid when the collector moves the target, and keeps
    /// the target alive until Cleanup frees it.
    /// </summary>
    private GCHandle _targetHandle;
    /// <summary>
    /// Lua stores just the native pointer made from a delegate, which does not keep the delegate
    /// alive. These static fields do; without them a collection could leave Lua calling a dead
    /// thunk.
    /// </summary>
    private static readonly KeraLua.LuaFunction KeraAdd = KeraAddBody;
    private static readonly KeraLua.LuaFunction KeraSet = KeraSetBody;
    private static readonly KeraLua.LuaFunction KeraRead = KeraReadBody;

    private NLua.Lua _nlua = null!;
    private IntPtr _n;
    private int _nAdd, _nSet, _nRead, _nBump, _nMove;
    private NLua.LuaTable _nTable = null!;
    private NLua.LuaFunction _nNone = null!, _nFlag = null!;

    /// <summary>
    /// Order matters here: a global has to exist before the chunk that captures it runs, because
    /// each factory copies globals into locals at once. A global set later would leave nil in the
    /// captured local.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        _target = new BenchTarget();

        _brume = new LuaEnv();
        _b = _brume.State;
        _brume.Global["o"] = _target;
        _brume.DoString("v = CLR.System.Numerics.Vector3(1, 2, 3)");
        // The outer chunk runs once, inside Ref; the function it returns is what gets measured.
        // Add is then an upvalue, so the timed call does not pay for looking up
        // CLR.Brume.Bench.BenchTarget.Add.
        _bAdd = Ref(_b, "local Add = CLR.Brume.Bench.BenchTarget.Add; return function() Add(1, 2, 3) end");
        _bSet = Ref(_b, "local o, v = o, v; return function() o.Position = v end");
        // Lua does not accept a bare field access as a statement, so the value goes into a local
        // that is then dropped.
        _bRead = Ref(_b, "local o = o; return function() local x = o.Count end");
        _bNone = Ref(_b, "return function() end");
        _bFlag = Ref(_b, "return function(b) end");
        _brume.DoString("function none() end function flag(b) end");
        // Fetched as globals and cast to delegates, since this row measures the call through a
        // delegate and not through Run.
        _bNoneDelegate = _brume.Global.Get<LuaFunction>("none")!.Cast<Action>();
        _bFlagDelegate = _brume.Global.Get<LuaFunction>("flag")!.Cast<Action<bool>>();
        _bBump = Ref(_b, "local o = o; return function() o:Bump(1) end");
        _bMove = Ref(_b, "local o, v = o, v; return function() o:Move(v) end");
        _bTable = _brume.NewTable();
        _bTable["x"] = 1.0;

        _raw = new KeraLua.Lua(true);
        _r = _raw.Handle;
        _targetHandle = GCHandle.Alloc(_target);
        // Leaves the userdata on top with its metatable set; SetGlobal then pops it, so the stack
        // is level again.
        PushTargetUserData(_r, &LimitIndex, &LimitNewIndex);
        _raw.SetGlobal("o");
        // Null entry points give a bare userdata. The lines after it build a metatable from the
        // KeraLua delegates, so ko differs from o in how its functions were registered and not in
        // what it holds.
        PushTargetUserData(_r, null, null);
        _raw.NewTable();
        _raw.PushCFunction(KeraRead);
        // SetField pops the value it stores, so the metatable is back on top and -2 is right again
        // for the next push.
        _raw.SetField(-2, "__index");
        _raw.PushCFunction(KeraSet);
        _raw.SetField(-2, "__newindex");
        _raw.SetMetaTable(-2);
        _raw.SetGlobal("ko");
        *(Vector3*)lua_newuserdatauv(_r, (nuint)sizeof(Vector3), 0) = new Vector3(1, 2, 3);
        // This vector is a userdata of three raw floats without a metatable. LimitNewIndex and
        // LimitMove read it through a pointer, so its layout must stay that of Vector3.
        _raw.SetGlobal("v");
        lua_pushcclosure(_r, &LimitAdd, 0);
        _raw.SetGlobal("Add");
        _raw.PushCFunction(KeraAdd);
        _raw.SetGlobal("KAdd");
        _rAddLimit = Ref(_r, "local Add = Add; return function() Add(1, 2, 3) end");
        _rAddKera = Ref(_r, "local Add = KAdd; return function() Add(1, 2, 3) end");
        _rSetLimit = Ref(_r, "local o, v = o, v; return function() o.Position = v end");
        _rSetKera = Ref(_r, "local o, v = ko, v; return function() o.Position = v end");
        _rReadLimit = Ref(_r, "local o = o; return function() local x = o.Count end");
        _rReadKera = Ref(_r, "local o = ko; return function() local x = o.Count end");
        // Methods need an object of their own: LimitIndex on o answers every key with Count, so
        // o:Bump would try to call a number.
        PushTargetUserData(_r, null, null);
        _raw.NewTable();
        // Two tables are pushed, the metatable first and the methods table above it. The methods
        // go into the upper one, which SetField then pops into the lower one as __index, so Lua
        // finds a method without calling the host.
        _raw.NewTable();
        lua_pushcclosure(_r, &LimitBump, 0);
        _raw.SetField(-2, "Bump");
        lua_pushcclosure(_r, &LimitMove, 0);
        _raw.SetField(-2, "Move");
        _raw.SetField(-2, "__index");
        _raw.SetMetaTable(-2);
        _raw.SetGlobal("mo");
        _rBump = Ref(_r, "local o = mo; return function() o:Bump(1) end");
        _rMove = Ref(_r, "local o, v = mo, v; return function() o:Move(v) end");
        // Ref keeps whatever the chunk returns, here the table itself. Its x starts at 1 and
        // becomes 2.5 with the first TableWrite_C.
        _rTable = Ref(_r, "return { x = 1 }");

        // The C peers: the same objects' shapes with the C functions as their entries.
        *(IntPtr*)lua_newuserdatauv(_r, (nuint)sizeof(IntPtr), 0) = (IntPtr)BenchPeers.NewTarget(_target.Count);
        // The userdata under this table holds the pointer from BenchPeers.NewTarget, not a
        // GCHandle, so it suits the C functions and must not reach TargetAt.
        _raw.NewTable();
        lua_pushcclosure(_r, BenchPeers.ReadCount, 0);
        _raw.SetField(-2, "__index");
        lua_pushcclosure(_r, BenchPeers.SetPosition, 0);
        _raw.SetField(-2, "__newindex");
        _raw.SetMetaTable(-2);
        _raw.SetGlobal("co");
        PushMethodsObject(functionIndex: false);
        _raw.SetGlobal("cmo");
        PushMethodsObject(functionIndex: true);
        _raw.SetGlobal("cfo");
        lua_pushcclosure(_r, BenchPeers.Add, 0);
        _raw.SetGlobal("CAdd");
        _rAddC = Ref(_r, "local Add = CAdd; return function() Add(1, 2, 3) end");
        _rSetC = Ref(_r, "local o, v = co, v; return function() o.Position = v end");
        _rReadC = Ref(_r, "local o = co; return function() local x = o.Count end");
        _rBumpC = Ref(_r, "local o = cmo; return function() o:Bump(1) end");
        _rMoveC = Ref(_r, "local o, v = cmo, v; return function() o:Move(v) end");
        PushCheckedPeers();
        _rAddCK = Ref(_r, "local Add = CKAdd; return function() Add(1, 2, 3) end");
        _rBumpCK = Ref(_r, "local o = cko; return function() o:Bump(1) end");
        _rMoveCK = Ref(_r, "local o, v = cko, cv; return function() o:Move(v) end");
        _rBumpCF = Ref(_r, "local o = cfo; return function() o:Bump(1) end");
        _rMoveCF = Ref(_r, "local o, v = cfo, v; return function() o:Move(v) end");
        // Runs these peers once before timing; Run throws on a Lua error, so a peer that cannot be
        // called stops the set-up instead of giving a meaningless time.
        Run(_r, _rReadC);
        Run(_r, _rBumpCF);
        Run(_r, _rMoveCF);
        Run(_r, _rAddCK);
        Run(_r, _rBumpCK);
        Run(_r, _rMoveCK);
        // Three calls that must fail: a table where a number belongs, a target without the
        // registered metatable, and the plain vector v in place of cv. If one passed, the checked
        // rows would not be paying for their checks.
        if (!Raises(_r, "CKAdd(1, 2, {})") || !Raises(_r, "cko.Bump(cmo, 1)") || !Raises(_r, "cko:Move(v)"))
        {
            throw new InvalidOperationException("a checked C peer took an argument of the wrong type");
        }
        if (lua_gettop(_r) != 0) throw new InvalidOperationException("the C peers left values on the stack");
        _rNone = Ref(_r, "return function() end");
        _rFlag = Ref(_r, "return function(b) end");

        _nlua = new NLua.Lua();
        _n = _nlua.State.Handle;
        // NLua gets the static method by reflection, while the object and the vector below go in
        // as plain globals.
        _nlua.RegisterFunction("Add", typeof(BenchTarget).GetMethod(nameof(BenchTarget.Add)));
        _nlua["o"] = _target;
        _nlua["v"] = new Vector3(1, 2, 3);
        _nAdd = Ref(_n, "local Add = Add; return function() Add(1, 2, 3) end");
        _nSet = Ref(_n, "local o, v = o, v; return function() o.Position = v end");
        _nRead = Ref(_n, "local o = o; return function() local x = o.Count end");
        _nBump = Ref(_n, "local o = o; return function() o:Bump(1) end");
        _nMove = Ref(_n, "local o, v = o, v; return function() o:Move(v) end");
        _nlua.DoString("function none() end function flag(b) end plain = { x = 1 }");
        _nTable = (NLua.LuaTable)_nlua["plain"];
        _nNone = _nlua.GetFunction("none");
        _nFlag = _nlua.GetFunction("flag");

        // The host's rows of c, g and h each do their work once and leave both stacks as they found them.
        CallNoArgs_Brume();
        CallBool_Brume();
        // The writes come before the reads on purpose: both tables start with x = 1, so reading
        // 2.5 below proves that the write and the read both reached the table.
        TableWrite_C();
        TableWrite_Brume();
        // The gettop tests catch a row that pushes more than it pops; repeated over many
        // iterations, such a row would keep growing the Lua stack.
        if (TableRead_Brume() != 2.5 || TableRead_C() != 2.5 || _bTable.GetMetatable() != null || lua_gettop(_b) != 0 || lua_gettop(_r) != 0)
        {
            throw new InvalidOperationException("a host row of the binding did not do what it measures");
        }
    }

    /// <summary>
    /// Pushes a C target whose methods are the C peers of e and f, found through its metatable's __index: the
    /// methods' table itself, or a C function looking the key up in it (as a type with readable properties needs).
    /// </summary>
    private void PushMethodsObject(bool functionIndex)
    {
        *(IntPtr*)lua_newuserdatauv(_r, (nuint)sizeof(IntPtr), 0) = (IntPtr)BenchPeers.NewTarget(_target.Count);
        // The first table becomes the metatable and the second holds the methods; the second is on
        // top while Bump and Move are stored.
        _raw.NewTable();
        _raw.NewTable();
        lua_pushcclosure(_r, BenchPeers.Bump, 0);
        _raw.SetField(-2, "Bump");
        lua_pushcclosure(_r, BenchPeers.Move, 0);
        _raw.SetField(-2, "Move");
        // With one upvalue, lua_pushcclosure pops the methods table and keeps it inside the
        // closure. Either way exactly one value lies above the metatable, so the next SetField
        // stores the table or the function as __index.
        if (functionIndex) lua_pushcclosure(_r, BenchPeers.IndexMethods, 1);
        _raw.SetField(-2, "__index");
        _raw.SetMetaTable(-2);
    }

    /// <summary>
    /// The checked C peers: a C target whose metatable is registered (as luaL_newmetatable does) with the checked
    /// methods in its __index table, a vector whose metatable is registered too, and the checked static function.
    /// </summary>
    private void PushCheckedPeers()
    {
        *(IntPtr*)lua_newuserdatauv(_r, (nuint)sizeof(IntPtr), 0) = (IntPtr)BenchPeers.NewTarget(_target.Count);
        // Pushes a new metatable and records it in the registry under this name, which is what
        // luaL_checkudata compares against. The name must match the one the C functions check.
        _raw.NewMetaTable("bench.target");
        _raw.NewTable();
        lua_pushcclosure(_r, BenchPeers.BumpChecked, 0);
        _raw.SetField(-2, "Bump");
        lua_pushcclosure(_r, BenchPeers.MoveChecked, 0);
        _raw.SetField(-2, "Move");
        _raw.SetField(-2, "__index");
        _raw.SetMetaTable(-2);
        _raw.SetGlobal("cko");
        *(Vector3*)lua_newuserdatauv(_r, (nuint)sizeof(Vector3), 0) = new Vector3(1, 2, 3);
        // Left empty: the metatable serves as a type mark, and having it is what sets cv apart
        // from v.
        _raw.NewMetaTable("bench.vector3");
        _raw.SetMetaTable(-2);
        _raw.SetGlobal("cv");
        lua_pushcclosure(_r, BenchPeers.AddChecked, 0);
        _raw.SetGlobal("CKAdd");
    }

    /// <summary>Whether the chunk raises an error (its message is dropped).</summary>
    private bool Raises(IntPtr l, string chunk)
    {
        // DoString returns true on failure. The chunk always runs in _raw, and l is used just to
        // clear the stack, so l has to be _raw's state.
        var raised = _raw.DoString(chunk);
        // Drops the error message, and with it everything else on the stack, so a caller must not
        // be keeping values there.
        lua_settop(l, 0);
        return raised;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _brume.Dispose();
        _raw.Dispose();
        _nlua.Dispose();
        // Freed last, because userdata in the _raw state holds this handle's value for as long as
        // that state is open.
        _targetHandle.Free();
    }

    // ---- a: static call ---------------------------------------------------------------------------------------

    [Benchmark(Baseline = true), BenchmarkCategory(StaticCall)]
    public void StaticCall_C() => Run(_r, _rAddC);

    [Benchmark, BenchmarkCategory(StaticCall)]
    public void StaticCall_CChecked() => Run(_r, _rAddCK);

    [Benchmark, BenchmarkCategory(StaticCall)]
    public void StaticCall_UnmanagedCallersOnly() => Run(_r, _rAddLimit);

    [Benchmark, BenchmarkCategory(StaticCall)]
    public void StaticCall_KeraLuaDelegate() => Run(_r, _rAddKera);

    [Benchmark, BenchmarkCategory(StaticCall)]
    public void StaticCall_Brume() => Run(_b, _bAdd);

    [Benchmark, BenchmarkCategory(StaticCall)]
    public void StaticCall_NLua() => Run(_n, _nAdd);

    // ---- b: vector property ---------------------------------------------------------------------------------

    [Benchmark(Baseline = true), BenchmarkCategory(SetVector)]
    public void SetVector_C() => Run(_r, _rSetC);

    [Benchmark, BenchmarkCategory(SetVector)]
    public void SetVector_UnmanagedCallersOnly() => Run(_r, _rSetLimit);

    [Benchmark, BenchmarkCategory(SetVector)]
    public void SetVector_KeraLuaDelegate() => Run(_r, _rSetKera);

    [Benchmark, BenchmarkCategory(SetVector)]
    public void SetVector_Brume() => Run(_b, _bSet);

    [Benchmark, BenchmarkCategory(SetVector)]
    public void SetVector_NLua() => Run(_n, _nSet);

    // ---- c: host calls Lua ------------------------------------------------------------------------------------

    [Benchmark(Baseline = true), BenchmarkCategory(CallNoArgs)]
    public void CallNoArgs_C()
    {
        // Reads the status as Run does, but the fetch and the protected call happen on the C side,
        // with one call out of C#.
        if (BenchPeers.Call(_r, _rNone) != Ok) throw new InvalidOperationException("the call failed");
    }

    [Benchmark, BenchmarkCategory(CallNoArgs)]
    public void CallNoArgs_CWithTransition()
    {
        if (BenchPeers.CallWithTransition(_r, _rNone) != Ok) throw new InvalidOperationException("the call failed");
    }

    [Benchmark, BenchmarkCategory(CallNoArgs)]
    public void CallNoArgs_Bare()
    {
        // Pushes the function, which lua_pcall then pops; with no results asked for, the stack
        // ends level.
        lua_rawgeti(_r, RegistryIndex, _rNone);
        lua_pcall(_r, 0, 0, 0);
    }

    [Benchmark, BenchmarkCategory(CallNoArgs)]
    public void CallNoArgs_Brume() => _bNoneDelegate();

    [Benchmark, BenchmarkCategory(CallNoArgs)]
    public void CallNoArgs_NLua() => _nNone.Call();

    [Benchmark(Baseline = true), BenchmarkCategory(CallBool)]
    public void CallBool_C()
    {
        if (BenchPeers.CallBool(_r, _rFlag, 1) != Ok) throw new InvalidOperationException("the call failed");
    }

    [Benchmark, BenchmarkCategory(CallBool)]
    public void CallBool_CWithTransition()
    {
        if (BenchPeers.CallBoolWithTransition(_r, _rFlag, 1) != Ok) throw new InvalidOperationException("the call failed");
    }

    [Benchmark, BenchmarkCategory(CallBool)]
    public void CallBool_Bare()
    {
        // The function must be pushed before its argument; lua_pcall with a count of 1 takes the
        // top value as the argument and the one below as the function.
        lua_rawgeti(_r, RegistryIndex, _rFlag);
        lua_pushboolean(_r, 1);
        lua_pcall(_r, 1, 0, 0);
    }

    [Benchmark, BenchmarkCategory(CallBool)]
    public void CallBool_Brume() => _bFlagDelegate(true);

    /// <summary>
    /// Call takes its arguments as an object array, so each call allocates the array and a boxed
    /// bool, which the memory column shows.
    /// </summary>
    [Benchmark, BenchmarkCategory(CallBool)]
    public void CallBool_NLua() => _nFlag.Call(true);

    // ---- d: field read ----------------------------------------------------------------------------------------

    [Benchmark(Baseline = true), BenchmarkCategory(ReadField)]
    public void ReadField_C() => Run(_r, _rReadC);

    [Benchmark, BenchmarkCategory(ReadField)]
    public void ReadField_UnmanagedCallersOnly() => Run(_r, _rReadLimit);

    [Benchmark, BenchmarkCategory(ReadField)]
    public void ReadField_KeraLuaDelegate() => Run(_r, _rReadKera);

    [Benchmark, BenchmarkCategory(ReadField)]
    public void ReadField_Brume() => Run(_b, _bRead);

    [Benchmark, BenchmarkCategory(ReadField)]
    public void ReadField_NLua() => Run(_n, _nRead);

    // ---- e: instance call --------------------------------------------------------------------------------------

    [Benchmark(Baseline = true), BenchmarkCategory(InstanceCall)]
    public void InstanceCall_C() => Run(_r, _rBumpC);

    [Benchmark, BenchmarkCategory(InstanceCall)]
    public void InstanceCall_CChecked() => Run(_r, _rBumpCK);

    [Benchmark, BenchmarkCategory(InstanceCall)]
    public void InstanceCall_CFunctionIndex() => Run(_r, _rBumpCF);

    [Benchmark, BenchmarkCategory(InstanceCall)]
    public void InstanceCall_UnmanagedCallersOnly() => Run(_r, _rBump);

    [Benchmark, BenchmarkCategory(InstanceCall)]
    public void InstanceCall_Brume() => Run(_b, _bBump);

    [Benchmark, BenchmarkCategory(InstanceCall)]
    public void InstanceCall_NLua() => Run(_n, _nBump);

    // ---- f: struct argument ------------------------------------------------------------------------------------

    [Benchmark(Baseline = true), BenchmarkCategory(StructArgument)]
    public void StructArgument_C() => Run(_r, _rMoveC);

    [Benchmark, BenchmarkCategory(StructArgument)]
    public void StructArgument_CChecked() => Run(_r, _rMoveCK);

    [Benchmark, BenchmarkCategory(StructArgument)]
    public void StructArgument_CFunctionIndex() => Run(_r, _rMoveCF);

    [Benchmark, BenchmarkCategory(StructArgument)]
    public void StructArgument_UnmanagedCallersOnly() => Run(_r, _rMove);

    [Benchmark, BenchmarkCategory(StructArgument)]
    public void StructArgument_Brume() => Run(_b, _bMove);

    [Benchmark, BenchmarkCategory(StructArgument)]
    public void StructArgument_NLua() => Run(_n, _nMove);

    // ---- g, h: host table access -------------------------------------------------------------------------------

    [Benchmark(Baseline = true), BenchmarkCategory(TableRead)]
    public double TableRead_C() => BenchPeers.TableRead(_r, _rTable);

    [Benchmark, BenchmarkCategory(TableRead)]
    public double TableRead_Raw()
    {
        lua_rawgeti(_r, RegistryIndex, _rTable);
        // The table is at -1 here; the call pushes the value above it, so afterwards the value is
        // at -1 and the table at -2.
        RawLua.lua_getfield(_r, -1, KeyX);
        var x = lua_tonumberx(_r, -1, null);
        // A negative index -n-1 pops n values, so -3 removes the number and the table.
        lua_settop(_r, -3);
        return x;
    }

    [Benchmark, BenchmarkCategory(TableRead)]
    public double TableRead_Brume() => _bTable.Get<double>("x");

    /// <summary>
    /// The indexer returns object, so the number comes back boxed, unlike the double of the other
    /// rows.
    /// </summary>
    [Benchmark, BenchmarkCategory(TableRead)]
    public object TableRead_NLua() => _nTable["x"];

    [Benchmark(Baseline = true), BenchmarkCategory(TableWrite)]
    public void TableWrite_C() => BenchPeers.TableWrite(_r, _rTable, 2.5);

    [Benchmark, BenchmarkCategory(TableWrite)]
    public void TableWrite_Raw()
    {
        lua_rawgeti(_r, RegistryIndex, _rTable);
        lua_pushnumber(_r, 2.5);
        // The value is on top and the table at -2. The call pops the value, which leaves just the
        // table for settop(-2) to remove.
        RawLua.lua_setfield(_r, -2, KeyX);
        lua_settop(_r, -2);
    }

    [Benchmark, BenchmarkCategory(TableWrite)]
    public void TableWrite_Brume() => _bTable.Set("x", 2.5);

    [Benchmark, BenchmarkCategory(TableWrite)]
    public void TableWrite_NLua() => _nTable["x"] = 2.5;

    // ---- helpers ----------------------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Run(IntPtr l, int function)
    {
        // Fetches the function by its reference without metamethods, then calls it with no
        // arguments, results or message handler. On failure Lua leaves the error at -1, where the
        // exception text is read from.
        lua_rawgeti(l, RegistryIndex, function);
        if (lua_pcall(l, 0, 0, 0) != Ok) throw new InvalidOperationException(LuaMarshal.ErrorText(l, -1));
    }

    /// <summary>
    /// Compiles the chunk, runs it once and stores its single result in the registry, returning the
    /// number it is kept under. The registry entry keeps the result from being collected; nothing
    /// here releases it, so it lasts until the state closes.
    /// </summary>
    private static int Ref(IntPtr l, string factory)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(factory);
        fixed (byte* p = bytes)
        {
            // The call is tried only if compiling succeeded, and both failures leave their message
            // on top, so one throw serves both. The length is passed, so the bytes need no
            // terminating zero, and they are pinned just while Lua reads them.
            if (luaL_loadbufferx(l, p, (nuint)bytes.Length, null, null) != Ok || lua_pcall(l, 0, 1, 0) != Ok)
            {
                throw new InvalidOperationException(LuaMarshal.ErrorText(l, -1));
            }
        }
        // luaL_ref pops the result, so a successful Ref leaves the stack as it found it.
        return luaL_ref(l, RegistryIndex);
    }

    /// <summary>A userdata holding a handle to the target; with entry points given, its metatable uses them.</summary>
    private void PushTargetUserData(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> index, delegate* unmanaged[Cdecl]<IntPtr, int> newIndex)
    {
        *(IntPtr*)lua_newuserdatauv(l, (nuint)sizeof(IntPtr), 0) = GCHandle.ToIntPtr(_targetHandle);
        // Without an index function the bare userdata stays on top for the caller to finish, and
        // newIndex is not looked at. Otherwise the metatable is built through _raw, so l must be
        // _raw's state.
        if (index == null) return;
        _raw.NewTable();
        lua_pushcclosure(l, index, 0);
        _raw.SetField(-2, "__index");
        lua_pushcclosure(l, newIndex, 0);
        _raw.SetField(-2, "__newindex");
        _raw.SetMetaTable(-2);
    }

    /// <summary>
    /// Follows the userdata's handle back to the object. Neither the userdata nor the type is
    /// checked, so the index must hold a value made by PushTargetUserData.
    /// </summary>
    private static BenchTarget TargetAt(IntPtr l, int index) =>
        Unsafe.As<BenchTarget>(GCHandle.FromIntPtr(*(IntPtr*)lua_touserdata(l, index)).Target!);

    /// <summary>
    /// The method's address goes to Lua directly, with no delegate between. Arguments sit at 1 to
    /// 3, and the returned 1 tells Lua that one pushed value is the result. A managed exception
    /// must not leave such a method, as it would end the process.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LimitAdd(IntPtr l)
    {
        lua_pushnumber(l, BenchTarget.Add(lua_tonumberx(l, 1, null), lua_tonumberx(l, 2, null), lua_tonumberx(l, 3, null)));
        return 1;
    }

    /// <summary>
    /// The key x as a C string in native memory, so its address stays fixed and the raw table rows
    /// need neither pinning nor text conversion.
    /// </summary>
    private static readonly byte* KeyX = (byte*)NativeMemory.Alloc(2);

    static LuaBindingBenchmarks()
    {
        KeyX[0] = (byte)'x';
        // NativeMemory.Alloc does not clear its memory, so the terminating zero has to be written.
        KeyX[1] = 0;
    }

    /// <summary>
    /// In o:Bump(1) Lua passes o itself as argument 1, so the number is argument 2.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LimitBump(IntPtr l)
    {
        lua_pushnumber(l, TargetAt(l, 1).Bump(lua_tonumberx(l, 2, null)));
        return 1;
    }

    /// <summary>
    /// Copies the vector out of the userdata at 2 and returns 0, meaning no results for Lua.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LimitMove(IntPtr l)
    {
        TargetAt(l, 1).Move(*(Vector3*)lua_touserdata(l, 2));
        return 0;
    }

    /// <summary>
    /// Lua calls __newindex with object, key and value, so the vector is at 3. The key at 2 is not
    /// read: assigning to any field sets Position.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LimitNewIndex(IntPtr l)
    {
        TargetAt(l, 1).Position = *(Vector3*)lua_touserdata(l, 3);
        return 0;
    }

    /// <summary>
    /// Called with object and key, but the key is not read, so this costs less than an __index that
    /// has to tell names apart.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LimitIndex(IntPtr l)
    {
        lua_pushinteger(l, TargetAt(l, 1).Count);
        return 1;
    }

    /// <summary>
    /// Does the work of LimitAdd through KeraLua's wrapper, so the gap between the two rows is the
    /// cost of the delegate and of finding the wrapper for the state.
    /// </summary>
    private static int KeraAddBody(IntPtr state)
    {
        var lua = KeraLua.Lua.FromIntPtr(state);
        lua.PushNumber(BenchTarget.Add(lua.ToNumber(1), lua.ToNumber(2), lua.ToNumber(3)));
        return 1;
    }

    /// <summary>
    /// Argument 3 is the value, as in LimitNewIndex; both share TargetAt, so the object lookup
    /// costs the same in both rows.
    /// </summary>
    private static int KeraSetBody(IntPtr state)
    {
        var lua = KeraLua.Lua.FromIntPtr(state);
        TargetAt(state, 1).Position = *(Vector3*)lua.ToUserData(3);
        return 0;
    }

    private static int KeraReadBody(IntPtr state)
    {
        var lua = KeraLua.Lua.FromIntPtr(state);
        lua.PushInteger(TargetAt(state, 1).Count);
        return 1;
    }
}
