using System.Globalization;
using static Brume.Platform.Lua.LuaNative;

namespace Brume.Platform.Lua;

/// <summary>
/// Lua tables as host collections: where a parameter asks for a map, a list or an array (<see
/// cref="CollectionShape"/>), a table is converted into a new one, its keys and values each converted as an
/// argument of their type would be. A host collection of the type passes as itself; nil is none.
/// </summary>
internal sealed unsafe partial class ObjectTranslator
{
    // Nested tables convert inside the outermost one, which alone names the argument in the error.
    private int _collectionDepth;

    /// <summary>The collection for the value at the index, which is argument number <paramref name="argument"/> of the call.</summary>
    public object? ToCollection(IntPtr l, int index, int argument, CollectionShape shape)
    {
        var type = lua_type(l, index);
        if (type == TNil) return null;
        if (type == TUserData && IsHostObject(l, index, out var target) && (target == null || IsOfType(target, shape.Type))) return target;
        if (type != TTable || ClassTableType(l, index) != null)
            throw new LuaBindingException("argument #" + argument + " is " + Describe(l, index) + " where a table or a " + LuaName(shape.Type) + " was expected");
        if (index < 0 && index > RegistryIndex) index = lua_gettop(l) + index + 1;
        if (_collectionDepth > 0) return shape.FromTable(this, l, index);
        _collectionDepth++;
        try
        {
            return shape.FromTable(this, l, index);
        }
        catch (BadEntryException e)
        {
            throw new LuaBindingException("bad entry " + e.Path + " in argument #" + argument + " (a " + LuaName(shape.Type) + "): " + e.Problem);
        }
        finally
        {
            _collectionDepth--;
        }
    }

    public object TableToDictionary<TKey, TValue>(IntPtr l, int table)
        where TKey : notnull
    {
        var result = new Dictionary<TKey, TValue>();
        var top = lua_gettop(l);
        lua_checkstack(l, 3);
        lua_pushnil(l);
        try
        {
            while (lua_next(l, table) != 0)
            {
                var key = ReadEntry<TKey>(l, top + 1, top + 1, "its key is ");
                var value = ReadEntry<TValue>(l, top + 2, top + 1, "");
                if (key == null) throw new BadEntryException(KeyText(l, top + 1), "its key is nothing on the host side");
                if (!result.TryAdd(key, value)) throw new BadEntryException(KeyText(l, top + 1), "its key converts to the key of another entry");
                lua_settop(l, top + 1);
            }
        }
        finally
        {
            lua_settop(l, top);
        }
        return result;
    }

    public object TableToList<T>(IntPtr l, int table) => ReadSequence<T>(l, table);

    public object TableToArray<T>(IntPtr l, int table) => ReadSequence<T>(l, table).ToArray();

    /// <summary>The values of a sequence: keys 1 to n, without holes and without other keys.</summary>
    private List<T> ReadSequence<T>(IntPtr l, int table)
    {
        var top = lua_gettop(l);
        lua_checkstack(l, 3);
        long count = 0;
        long last = 0;
        lua_pushnil(l);
        try
        {
            while (lua_next(l, table) != 0)
            {
                if (lua_isinteger(l, top + 1) == 0 || lua_tointegerx(l, top + 1, null) < 1)
                    throw new BadEntryException(KeyText(l, top + 1), "a sequence has only the keys 1, 2, 3 and on");
                count++;
                last = Math.Max(last, lua_tointegerx(l, top + 1, null));
                lua_settop(l, top + 1);
            }
            lua_settop(l, top);
            if (last != count)
            {
                long hole = 1;
                while (true)
                {
                    var missing = lua_rawgeti(l, table, hole) == TNil;
                    lua_settop(l, top);
                    if (missing) break;
                    hole++;
                }
                throw new BadEntryException("[" + hole + "]", "it is missing, and a sequence has no holes (entries go on to [" + last + "])");
            }
            var result = new List<T>(checked((int)count));
            for (long i = 1; i <= count; i++)
            {
                lua_rawgeti(l, table, i);
                lua_pushinteger(l, i);
                result.Add(ReadEntry<T>(l, top + 1, top + 2, ""));
                lua_settop(l, top);
            }
            return result;
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>Reads a key or value of an entry as an argument of its type would be read, or says what is wrong with it.</summary>
    private T ReadEntry<T>(IntPtr l, int index, int keyIndex, string what)
    {
        if (!CollectionEntry<T>.Shape.Accepts(this, l, index))
            throw new BadEntryException(KeyText(l, keyIndex), what + Describe(l, index) + " where a " + LuaName(typeof(T)) + " was expected");
        try
        {
            return CollectionEntry<T>.Read(this, l, index);
        }
        catch (BadEntryException e)
        {
            throw e.Within(KeyText(l, keyIndex));
        }
    }

    /// <summary>A key as Lua source writes it in brackets, read without converting it in place.</summary>
    private static string KeyText(IntPtr l, int index)
    {
        switch (lua_type(l, index))
        {
            case TString:
                return "[\"" + LuaMarshal.ToText(l, index) + "\"]";
            case TNumber:
                return "[" + (lua_isinteger(l, index) != 0
                    ? lua_tointegerx(l, index, null).ToString(CultureInfo.InvariantCulture)
                    : lua_tonumberx(l, index, null).ToString("R", CultureInfo.InvariantCulture)) + "]";
            case TBoolean:
                return lua_toboolean(l, index) != 0 ? "[true]" : "[false]";
            default:
                return "[<" + LuaMarshal.TypeName(lua_type(l, index)) + ">]";
        }
    }

    /// <summary>What a value is, for an error: its host type for a host object, else its Lua type.</summary>
    private string Describe(IntPtr l, int index)
    {
        var type = lua_type(l, index);
        if (type == TUserData && IsHostObject(l, index, out var target) && target != null) return "a " + LuaName(target.GetType());
        if (type == TTable && ClassTableType(l, index) is { } classType) return "the class " + LuaName(classType);
        return type == TNil ? "nil" : "a " + LuaMarshal.TypeName(type);
    }

    /// <summary>How an element of type <typeparamref name="T"/> is matched and read: as a parameter of that type.</summary>
    private static class CollectionEntry<T>
    {
        public static readonly ParameterShape Shape = new(typeof(T));
        public static readonly Func<ObjectTranslator, IntPtr, int, T> Read = ValueReader<T>.Read;
    }
}
