/*
 * The binding benchmarks' limit: the same work as each row, written in C against the Lua library.
 *
 * Lua-to-host rows call these functions as a C binding would register them (lua_pushcclosure, or as a
 * metatable's __index / __newindex); host-to-Lua and host table rows call one of the host entries below,
 * which do in C what the host does through the binding. The target is a C struct of the same fields as the
 * benchmarks' host class; a userdata holds a pointer to it, as the host's userdata holds a handle.
 */

#include <stdint.h>

typedef struct lua_State lua_State;
typedef double lua_Number;
typedef long long lua_Integer;
typedef intptr_t lua_KContext;
typedef int (*lua_KFunction)(lua_State *l, int status, lua_KContext ctx);

#define LUA_REGISTRYINDEX (-1000000 - 1000)

extern lua_Number lua_tonumberx(lua_State *l, int index, int *isnum);
extern void lua_pushnumber(lua_State *l, lua_Number n);
extern void lua_pushinteger(lua_State *l, lua_Integer n);
extern void lua_pushboolean(lua_State *l, int b);
extern void *lua_touserdata(lua_State *l, int index);
extern int lua_rawget(lua_State *l, int index);
extern int lua_rawgeti(lua_State *l, int index, lua_Integer n);
extern int lua_getfield(lua_State *l, int index, const char *k);
extern void lua_setfield(lua_State *l, int index, const char *k);
extern void lua_settop(lua_State *l, int index);
extern lua_Number luaL_checknumber(lua_State *l, int arg);
extern void *luaL_checkudata(lua_State *l, int arg, const char *type);
extern int lua_pcallk(lua_State *l, int nargs, int nresults, int msgh, lua_KContext ctx, lua_KFunction k);

#define EXPORT __attribute__((visibility("default")))

typedef struct { float x, y, z; } vector3;

struct bench_target
{
    int count;
    vector3 position;
};

static double sink;

static struct bench_target *target_at(lua_State *l, int index)
{
    return *(struct bench_target **)lua_touserdata(l, index);
}

/* a: a static function of three numbers */
EXPORT int peer_add(lua_State *l)
{
    lua_pushnumber(l, sink = lua_tonumberx(l, 1, 0) + lua_tonumberx(l, 2, 0) + lua_tonumberx(l, 3, 0));
    return 1;
}

/* b: __newindex setting the vector property */
EXPORT int peer_set_position(lua_State *l)
{
    target_at(l, 1)->position = *(vector3 *)lua_touserdata(l, 3);
    return 0;
}

/* d: __index reading the field */
EXPORT int peer_read_count(lua_State *l)
{
    lua_pushinteger(l, target_at(l, 1)->count);
    return 1;
}

/* e: a method of one number, found in the __index table */
EXPORT int peer_bump(lua_State *l)
{
    (void)target_at(l, 1);
    lua_pushnumber(l, sink += lua_tonumberx(l, 2, 0));
    return 1;
}

/*
 * e and f with a function as the instances' __index, as a type with readable properties needs: the least such
 * a function does, the method looked up in its upvalue's table by the key on the top of the stack.
 */
EXPORT int peer_index_methods(lua_State *l)
{
    lua_rawget(l, LUA_REGISTRYINDEX - 1);
    return 1;
}

/* f: a method of one vector */
EXPORT int peer_move(lua_State *l)
{
    struct bench_target *t = target_at(l, 1);
    vector3 by = *(vector3 *)lua_touserdata(l, 2);
    t->position.x += by.x;
    t->position.y += by.y;
    t->position.z += by.z;
    return 0;
}

/*
 * a, e and f as a C binding that checks what it is given is written: each argument with luaL_checknumber, self
 * and the vector with luaL_checkudata against the metatables registered under these names.
 */
#define TARGET_TYPE "bench.target"
#define VECTOR_TYPE "bench.vector3"

EXPORT int peer_add_checked(lua_State *l)
{
    lua_pushnumber(l, sink = luaL_checknumber(l, 1) + luaL_checknumber(l, 2) + luaL_checknumber(l, 3));
    return 1;
}

EXPORT int peer_bump_checked(lua_State *l)
{
    (void)*(struct bench_target **)luaL_checkudata(l, 1, TARGET_TYPE);
    lua_pushnumber(l, sink += luaL_checknumber(l, 2));
    return 1;
}

EXPORT int peer_move_checked(lua_State *l)
{
    struct bench_target *t = *(struct bench_target **)luaL_checkudata(l, 1, TARGET_TYPE);
    vector3 by = *(vector3 *)luaL_checkudata(l, 2, VECTOR_TYPE);
    t->position.x += by.x;
    t->position.y += by.y;
    t->position.z += by.z;
    return 0;
}

/* c: the host calls the Lua function kept at the registry reference, with no arguments or one bool */
EXPORT int peer_call(lua_State *l, int function)
{
    lua_rawgeti(l, LUA_REGISTRYINDEX, function);
    return lua_pcallk(l, 0, 0, 0, 0, 0);
}

EXPORT int peer_call_bool(lua_State *l, int function, int value)
{
    lua_rawgeti(l, LUA_REGISTRYINDEX, function);
    lua_pushboolean(l, value);
    return lua_pcallk(l, 1, 0, 0, 0, 0);
}

/* g, h: the host reads and writes field x of the table kept at the registry reference */
EXPORT double peer_table_read(lua_State *l, int table)
{
    lua_rawgeti(l, LUA_REGISTRYINDEX, table);
    lua_getfield(l, -1, "x");
    double x = lua_tonumberx(l, -1, 0);
    lua_settop(l, -3);
    return x;
}

EXPORT void peer_table_write(lua_State *l, int table, double value)
{
    lua_rawgeti(l, LUA_REGISTRYINDEX, table);
    lua_pushnumber(l, value);
    lua_setfield(l, -2, "x");
    lua_settop(l, -2);
}

/* A new target for a userdata to point at. */
EXPORT struct bench_target *peer_new_target(int count)
{
    static struct bench_target targets[4];
    static int used;
    struct bench_target *t = &targets[used++ & 3];
    t->count = count;
    return t;
}
