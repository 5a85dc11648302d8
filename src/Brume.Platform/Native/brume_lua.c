/*
 * The one piece of the Lua binding written in C: the __index of bound instances.
 *
 * A method call on a host object (`o:Move(v)`) first looks the method up through the object's metatable.
 * Done by the host, that lookup is a second crossing into the runtime before the call itself crosses.
 * This entry answers from inside the interpreter: a method's closure is pushed as it stands; a readable
 * member goes straight to its getter's host entry; any other key (list elements, unknown names) goes to
 * the host's own __index, called directly with the same stack and the same first upvalue, as if Lua had
 * called it.
 *
 * Upvalues of each closure (one per bound type):
 *   1  the host __index's handle (read by the host entry itself)
 *   2  the type's members by name: a method's number in upvalue 4, or a getter's handle (light userdata)
 *   3  a full userdata holding a struct recent_cache
 *   4  the methods' closures as a sequence
 *
 * The cache maps the address of a key string to what the members table said about it. Only short strings
 * are remembered: they are interned, and a name found in the members table is a key of that table, so it
 * lives as long as the closure and no other string can have its address.
 *
 * It also checks a call's arguments for the host (see brume_args_are).
 *
 * The library is built without the Lua headers: the host passes the few library entries it needs.
 */

#include <stddef.h>
#include <stdint.h>

typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *l);

#define LUA_REGISTRYINDEX (-1000000 - 1000)
#define UPVALUE(i) (LUA_REGISTRYINDEX - (i))
#define LUA_TLIGHTUSERDATA 2
#define LUA_TNUMBER 3
#define SHORT_STRING 40
#define RECENT_SIZE 32

#define EXPORT __attribute__((visibility("default")))

struct recent_entry
{
    const void *key;
    void *getter;  /* the getter's handle, or NULL for a method */
    int64_t method;
};

struct recent_cache
{
    struct recent_entry entries[RECENT_SIZE];
};

struct lua_entries
{
    void (*pushvalue)(lua_State *l, int index);
    int (*rawget)(lua_State *l, int index);
    int (*rawgeti)(lua_State *l, int index, int64_t n);
    void (*settop)(lua_State *l, int index);
    void *(*touserdata)(lua_State *l, int index);
    const void *(*topointer)(lua_State *l, int index);
    int64_t (*tointegerx)(lua_State *l, int index, int *isnum);
    uint64_t (*rawlen)(lua_State *l, int index);
    lua_CFunction host_index;
    int (*host_member)(lua_State *l, void *member);
    int (*gettop)(lua_State *l);
    int (*type)(lua_State *l, int index);
    double (*tonumberx)(lua_State *l, int index, int *isnum);
};

static struct lua_entries lua;

/* Called once before the first closure of brume_instance_index is pushed; later calls pass the same entries. */
EXPORT void brume_index_init(const struct lua_entries *entries)
{
    lua = *entries;
}

/* The size of upvalue 3's userdata, which the host fills with zeros. */
EXPORT int brume_index_cache_size(void)
{
    return (int)sizeof(struct recent_cache);
}

static struct recent_entry *slot_of(lua_State *l, const void *key)
{
    struct recent_cache *cache = (struct recent_cache *)lua.touserdata(l, UPVALUE(3));
    return &cache->entries[((uintptr_t)key >> 4) & (RECENT_SIZE - 1)];
}

static int answer(lua_State *l, void *getter, int64_t method)
{
    if (getter != NULL) return lua.host_member(l, getter);
    lua.rawgeti(l, UPVALUE(4), method);
    return 1;
}

EXPORT int brume_instance_index(lua_State *l)
{
    const void *key = lua.topointer(l, 2);
    struct recent_entry *slot = NULL;
    void *getter = NULL;
    int64_t method = 0;

    if (key != NULL)
    {
        slot = slot_of(l, key);
        if (slot->key == key) return answer(l, slot->getter, slot->method);
    }

    lua.pushvalue(l, 2);
    switch (lua.rawget(l, UPVALUE(2)))
    {
    case LUA_TNUMBER:
        method = lua.tointegerx(l, -1, NULL);
        break;
    case LUA_TLIGHTUSERDATA:
        getter = lua.touserdata(l, -1);
        break;
    default:
        lua.settop(l, 2);
        return lua.host_index(l);
    }
    lua.settop(l, 2);
    /* Only strings are member names; remember the short, interned ones. */
    if (slot != NULL && lua.rawlen(l, 2) <= SHORT_STRING)
    {
        slot->key = key;
        slot->getter = getter;
        slot->method = method;
    }
    return answer(l, getter, method);
}

/*
 * Whether a call's arguments from stack index `first` are exactly `count` values (at most 16) whose Lua types
 * are packed in `types`, four bits each, argument i in bits 4i to 4i + 3. One crossing from the host for
 * what would otherwise be a count and a type query per argument.
 */
EXPORT int brume_args_are(lua_State *l, int first, int count, uint64_t types)
{
    if (lua.gettop(l) - first + 1 != count) return 0;
    for (int i = 0; i < count; i++)
    {
        if (lua.type(l, first + i) != (int)((types >> (4 * i)) & 15)) return 0;
    }
    return 1;
}

/*
 * For a call whose parameters are all floating-point numbers: whether the arguments from `first` are exactly
 * `count` numbers, as brume_args_are checks, and their values in `out`; one crossing from the host for the
 * check and every read.
 */
EXPORT int brume_read_numbers(lua_State *l, int first, int count, double *out)
{
    if (lua.gettop(l) - first + 1 != count) return 0;
    for (int i = 0; i < count; i++)
    {
        if (lua.type(l, first + i) != LUA_TNUMBER) return 0;
        out[i] = lua.tonumberx(l, first + i, NULL);
    }
    return 1;
}

/*
 * The host's reads and writes of a number in a plain table, each one crossing from the host in place of one per
 * library call. A plain table's field is read or written raw; a table with a metatable is left to the host's
 * protected path, with the stack as it was.
 */

struct host_entries
{
    int (*rawgeti)(lua_State *l, int index, int64_t n);
    int (*rawget)(lua_State *l, int index);
    void (*rawset)(lua_State *l, int index);
    int (*getmetatable)(lua_State *l, int index);
    void (*settop)(lua_State *l, int index);
    void (*pushnumber)(lua_State *l, double n);
    double (*tonumberx)(lua_State *l, int index, int *isnum);
};

static struct host_entries host;

EXPORT void brume_host_init(const struct host_entries *entries)
{
    host = *entries;
}

/* Pushes the table at registry reference `table`; false (and nothing pushed) when it has a metatable. */
static int push_plain(lua_State *l, int table)
{
    host.rawgeti(l, LUA_REGISTRYINDEX, table);
    if (host.getmetatable(l, -1))
    {
        host.settop(l, -3);
        return 0;
    }
    return 1;
}

/* t[k] as a number (as lua_tonumberx converts it) for a plain table t; false for a table with a metatable. */
EXPORT int brume_get_number(lua_State *l, int table, int key, double *value)
{
    if (!push_plain(l, table)) return 0;
    host.rawgeti(l, LUA_REGISTRYINDEX, key);
    host.rawget(l, -2);
    *value = host.tonumberx(l, -1, NULL);
    host.settop(l, -3);
    return 1;
}

/* t[k] = value for a plain table t; false for a table with a metatable. */
EXPORT int brume_set_number(lua_State *l, int table, int key, double value)
{
    if (!push_plain(l, table)) return 0;
    host.rawgeti(l, LUA_REGISTRYINDEX, key);
    host.pushnumber(l, value);
    host.rawset(l, -3);
    host.settop(l, -2);
    return 1;
}
