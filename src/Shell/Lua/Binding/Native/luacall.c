/*
 * Native helpers of the shell's Lua binding, built with the shell (see NativeCall.cs).
 *
 * storyshell_luacall is the C closure behind every script-callable host function. It calls the managed
 * entry point kept in upvalue 2 and, when that reports a failure (a negative count with the message on top
 * of the stack), raises the Lua error here, after the managed frame has returned: lua_error unwinds with
 * longjmp, which must never cross .NET frames.
 *
 * The Lua API is reached through pointers the shell hands over at start-up (resolved in the same Lua
 * library KeraLua loaded), so this library links against nothing but libc.
 */
#include <stddef.h>
#include <stdlib.h>

typedef struct lua_State lua_State;
/* The managed entry point gets the closure's first upvalue (environment and payload packed by the shell). */
typedef int (*host_fn)(lua_State *L, void *packed);

/* Lua 5.4: LUAI_MAXSTACK = 1000000, LUA_REGISTRYINDEX = -LUAI_MAXSTACK - 1000. */
#define REGISTRYINDEX (-1000000 - 1000)
#define UPVALUE(i) (REGISTRYINDEX - (i))
#define TNIL 0

/* Same order as NativeCall.Api. */
struct luacall_api {
    void *(*touserdata)(lua_State *L, int idx);
    int (*checkstack)(lua_State *L, int n);
    const char *(*pushstring)(lua_State *L, const char *s);
    void (*where)(lua_State *L, int level);
    void (*rotate)(lua_State *L, int idx, int n);
    void (*concat)(lua_State *L, int n);
    int (*error)(lua_State *L);
    void (*createtable)(lua_State *L, int narr, int nrec);
    void (*rawseti)(lua_State *L, int idx, long long n);
    void (*rawsetp)(lua_State *L, int idx, const void *p);
    int (*rawgeti)(lua_State *L, int idx, long long n);
    int (*setmetatable)(lua_State *L, int idx);
    void (*pushinteger)(lua_State *L, long long n);
    int (*type)(lua_State *L, int idx);
    void (*settop)(lua_State *L, int idx);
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
       outside managed code, may call the allocator safely. */
    if (!api.checkstack(L, 24)) {
        api.pushstring(L, "Lua stack overflow");
        return raise(L);
    }
    int n = fn(L, api.touserdata(L, UPVALUE(1)));
    if (n < 0) return raise(L);
    return n;
}

/*
 * Replaces the n values on top of the stack by a handler-parameters table: t[0..n-1] (nil values left out;
 * then the count is kept under the light-userdata key lenkey, as it cannot be told from the elements) and the
 * metatable kept at registry[mtref]. One call from managed code instead of one per field.
 */
void storyshell_luacall_params(lua_State *L, int n, const void *lenkey, long long mtref)
{
    int holes = 0;
    for (int i = 1; i <= n; i++) holes |= api.type(L, -i) == TNIL;
    api.createtable(L, 0, n + holes);
    api.rotate(L, -n - 1, 1);
    for (int i = n - 1; i >= 0; i--) {
        if (api.type(L, -1) == TNIL) api.settop(L, -2);
        else api.rawseti(L, -i - 2, i);
    }
    if (holes) {
        api.pushinteger(L, n);
        api.rawsetp(L, -2, lenkey);
    }
    api.rawgeti(L, REGISTRYINDEX, mtref);
    api.setmetatable(L, -2);
}

/*
 * The counting allocator of the script guard's memory ceiling (the state's lua_Alloc). Growth past the limit
 * is refused only while the flag of this thread says Lua code under a protected call is running: the shell's
 * own pushes must never fail, as nothing could catch the error.
 *
 * Small blocks (most of what Lua allocates: tables, strings, closures, upvalues) come from per-state free
 * lists carved out of 64 KiB slabs instead of the C library's malloc: a state belongs to one thread, so the
 * lists need no lock. A block's kind follows the size Lua gives for it (Lua always passes a block's current
 * size back), so a block that crosses the small limit is moved. Slabs go back to the C library when the
 * budget is released, after the state is closed.
 */
#include <string.h>

#define SMALL_MAX 256
#define GRAIN 16
#define CLASSES (SMALL_MAX / GRAIN)
#define SLAB_BYTES 65536

struct slab {
    struct slab *next;
    long long pad; /* keeps the blocks after the header 16-byte aligned */
};

/* The first two fields are read by the shell (ScriptGuard.Budget). */
struct budget {
    long long used;
    long long limit;
    void *free_list[CLASSES];
    struct slab *slabs;
    char *bump, *bump_end;
};

static __thread int enforce;

int *storyshell_luacall_enforce(void)
{
    return &enforce;
}

void *storyshell_luacall_budget_new(void)
{
    return calloc(1, sizeof(struct budget));
}

void storyshell_luacall_budget_free(void *ud)
{
    struct budget *b = ud;
    if (b == NULL) return;
    for (struct slab *s = b->slabs, *next; s != NULL; s = next) {
        next = s->next;
        free(s);
    }
    free(b);
}

static size_t class_of(size_t n)
{
    return (n + GRAIN - 1) / GRAIN - 1;
}

static void *small_alloc(struct budget *b, size_t n)
{
    size_t c = class_of(n);
    void *p = b->free_list[c];
    if (p != NULL) {
        b->free_list[c] = *(void **)p;
        return p;
    }
    size_t bytes = (c + 1) * GRAIN;
    if (b->bump == NULL || (size_t)(b->bump_end - b->bump) < bytes) {
        struct slab *s = malloc(SLAB_BYTES);
        if (s == NULL) return NULL;
        s->next = b->slabs;
        b->slabs = s;
        b->bump = (char *)(s + 1);
        b->bump_end = (char *)s + SLAB_BYTES;
    }
    p = b->bump;
    b->bump += bytes;
    return p;
}

static void small_free(struct budget *b, void *p, size_t n)
{
    size_t c = class_of(n);
    *(void **)p = b->free_list[c];
    b->free_list[c] = p;
}

void *storyshell_luacall_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    struct budget *b = ud;
    long long old = ptr == NULL ? 0 : (long long)osize; /* without a block, osize tells the kind of object */
    if (nsize == 0) {
        if (ptr != NULL) {
            if (osize <= SMALL_MAX) small_free(b, ptr, osize);
            else free(ptr);
        }
        b->used -= old;
        return NULL;
    }
    long long next = b->used - old + (long long)nsize;
    if (b->limit > 0 && next > b->limit && (long long)nsize > old && enforce) return NULL;
    void *p;
    if (ptr == NULL) {
        p = nsize <= SMALL_MAX ? small_alloc(b, nsize) : malloc(nsize);
    } else if (osize <= SMALL_MAX && nsize <= SMALL_MAX && class_of(osize) == class_of(nsize)) {
        p = ptr;
    } else if (osize > SMALL_MAX && nsize > SMALL_MAX) {
        p = realloc(ptr, nsize);
    } else {
        p = nsize <= SMALL_MAX ? small_alloc(b, nsize) : malloc(nsize);
        if (p != NULL) {
            memcpy(p, ptr, osize < nsize ? osize : nsize);
            if (osize <= SMALL_MAX) small_free(b, ptr, osize);
            else free(ptr);
        } else if (nsize <= osize) {
            /* Lua counts on a shrink never failing. Keep the old block: it is at least as large, so serving it
               later as a block of the new size is safe (if freed as a small block it stays in a list). */
            p = ptr;
        }
    }
    if (p == NULL) return NULL;
    b->used = next;
    return p;
}
