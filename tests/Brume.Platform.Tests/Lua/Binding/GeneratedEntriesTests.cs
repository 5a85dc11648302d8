using Brume.Platform.Lua;
using Brume.Platform.Tests.Lua.Fixtures;

namespace Brume.Platform.Tests.Lua.Binding;

/// <summary>
/// Which members take the entries generated when the assembly was built (what <see cref="LuaBindingTests"/> runs
/// against the compiled path), and which group is called through Lua's own C function.
/// </summary>
public sealed class GeneratedEntriesTests
{
    [Fact]
    public void OnlyTheShapesTheGeneratorLeavesOutAreCompiled()
    {
        // Out and ref parameters, and the collections a table stands for.
        Assert.Equal(
            [
                "Label(String, List`1)", "Map(Dictionary`2)", "Moods(IReadOnlyDictionary`2)", "Names(IEnumerable`1)", "Nested(IDictionary`2)",
                "Seq(IList`1)", "Total(Int32[])", "TryParse(String, Int32&)", "Twice(Int32&)",
                "get Labels", "get Numbers", "get Tags", "set Labels",
            ],
            LuaEntrySupport.CompiledMembers(typeof(Gadget)));
        Assert.Empty(LuaEntrySupport.CompiledMembers(typeof(Shapes)));
        Assert.Empty(LuaEntrySupport.CompiledMembers(typeof(Tally)));
    }

    [Theory]
    [InlineData(typeof(Gadget), "Add", true, true)]
    [InlineData(typeof(Gadget), "Fail", true, true)]
    [InlineData(typeof(Shapes), "Bump", false, true)]
    [InlineData(typeof(Shapes), "Move", false, true)]
    [InlineData(typeof(Tally), "Add", false, true)]
    // several forms are chosen by the matcher; a form with optional or params parameters is compiled
    [InlineData(typeof(Gadget), "Pick", true, false)]
    [InlineData(typeof(Gadget), "Sum", true, false)]
    [InlineData(typeof(Gadget), "Join", true, false)]
    public void AGroupOfOneGeneratedFormIsLuasOwnCFunction(Type type, string name, bool isStatic, bool direct)
    {
        var generated = TypeBinding.Of(type);
        var group = (isStatic ? generated.StaticMethods : generated.InstanceMethods)[name];
        Assert.Equal(direct, group.Entry != IntPtr.Zero);
        var compiled = TypeBinding.Reflected(type);
        var same = (isStatic ? compiled.StaticMethods : compiled.InstanceMethods)[name];
        Assert.Equal(IntPtr.Zero, same.Entry);
        Assert.DoesNotContain(same.Overloads, o => o.IsGenerated);
    }
}
