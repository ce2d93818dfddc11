/*
 * The C closure behind every script-callable host function. It calls the managed entry point kept in
 * upvalue 2 and, when that reports a failure (a negative count with the message on top of the stack),
 * raises the Lua error here, after the managed frame has returned: lua_error unwinds with longjmp, which
 * must never cross .NET frames. The Lua API is reached through pointers the shell hands over at start-up
 * (resolved in the same Lua library KeraLua loaded), so this library links against nothing but libc.
 */
#include <stddef.h>

typedef struct lua_State lua_State;
/* The managed entry point gets the closure's first upvalue (environment and payload packed by the shell). */
typedef int (*host_fn)(lua_State *L, void *packed);

/* Lua 5.4: LUAI_MAXSTACK = 1000000, LUA_REGISTRYINDEX = -LUAI_MAXSTACK - 1000. */
#define REGISTRYINDEX (-1000000 - 1000)
#define UPVALUE(i) (REGISTRYINDEX - (i))

struct luacall_api {
    void *(*touserdata)(lua_State *L, int idx);
    int (*checkstack)(lua_State *L, int n);
    const char *(*pushstring)(lua_State *L, const char *s);
    void (*where)(lua_State *L, int level);
    void (*rotate)(lua_State *L, int idx, int n);
    void (*concat)(lua_State *L, int n);
    int (*error)(lua_State *L);
};

static struct luacall_api api;

/* Copies the API table; returns its size so the caller can check both sides agree on the layout. */
int storyshell_luacall_init(const struct luacall_api *given, int size)
{
    if (given == NULL || size != (int)sizeof api) return -1;
    api = *given;
    return (int)sizeof api;
}

static int raise(lua_State *L)
{
    /* Like error(message, 2) from a Lua wrapper: the position of the script line that made the call. */
    api.where(L, 1);
    api.rotate(L, -2, 1);
    api.concat(L, 2);
    return api.error(L);
}

int storyshell_luacall(lua_State *L)
{
    host_fn fn = (host_fn)api.touserdata(L, UPVALUE(2));
    /* A C function is only promised 20 free slots; conversions may need a few more. Growing the stack here,
       outside managed code, may call the (managed) allocator safely. */
    if (!api.checkstack(L, 24)) {
        api.pushstring(L, "Lua stack overflow");
        return raise(L);
    }
    int n = fn(L, api.touserdata(L, UPVALUE(1)));
    if (n < 0) return raise(L);
    return n;
}
