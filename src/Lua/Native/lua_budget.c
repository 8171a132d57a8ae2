/*
 * The allocator that keeps a Lua runtime's memory limit, in native code so that Lua's allocations
 * never cross into managed code on their way (LuaMemoryBudget.cs holds the same account and the
 * managed allocator it replaces). Portable C99.
 *
 * Lua's own allocator does the work; this one counts the bytes and, when a block would go over the
 * limit, asks the host whether it may refuse (only where the error stays in native code). That
 * question is the only call into managed code, and it is made at the limit only.
 */
#include <stddef.h>
#include <stdlib.h>

#if defined(_WIN32)
#define BUDGET_EXPORT __declspec(dllexport)
#else
#define BUDGET_EXPORT __attribute__((visibility("default")))
#endif

typedef void *(*budget_lua_alloc)(void *ud, void *block, size_t old_size, size_t new_size);
typedef int (*budget_may_refuse)(void);

/* Laid out as LuaMemoryBudget.Account: two 64-bit counters, then three pointers. */
struct budget_account {
    long long used;
    long long limit;
    budget_lua_alloc allocator;
    void *allocator_data;
    budget_may_refuse may_refuse;
};

#if defined(__GNUC__) || defined(__clang__)
#define BUDGET_UNLIKELY(x) __builtin_expect(!!(x), 0)
#else
#define BUDGET_UNLIKELY(x) (x)
#endif

/*
 * One branch on the way: the new count is computed first and compared once; only a block that would
 * pass the limit asks the host (a shrinking block never does, and a refused one changes nothing).
 */
BUDGET_EXPORT void *gamehost_budget_alloc(void *ud, void *block, size_t old_size, size_t new_size)
{
    struct budget_account *account = (struct budget_account *)ud;
    /* Without a block, the old size is a type tag. */
    long long grow = (long long)new_size - (block != NULL ? (long long)old_size : 0);
    long long used = account->used + grow;
    void *result;
    if (BUDGET_UNLIKELY(used > account->limit) && grow > 0 && account->may_refuse()) return NULL;
    result = account->allocator(account->allocator_data, block, old_size, new_size);
    if (result != NULL || new_size == 0) account->used = used;
    return result;
}

/*
 * The same, calling the C library's realloc and free itself, which is what Lua's own allocator does:
 * one call less per allocation. Only where every module of the process shares the C library's heap
 * (the host picks it on Linux and macOS; on Windows a module may link another C runtime).
 */
BUDGET_EXPORT void *gamehost_budget_alloc_libc(void *ud, void *block, size_t old_size, size_t new_size)
{
    struct budget_account *account = (struct budget_account *)ud;
    long long grow, used;
    void *result;
    if (new_size == 0) {
        free(block);
        if (block != NULL) account->used -= (long long)old_size;
        return NULL;
    }
    grow = (long long)new_size - (block != NULL ? (long long)old_size : 0);
    used = account->used + grow;
    if (BUDGET_UNLIKELY(used > account->limit) && grow > 0 && account->may_refuse()) return NULL;
    result = realloc(block, new_size);
    if (result != NULL) account->used = used;
    return result;
}

/* Lets the host check that the library it loaded lays the account out as it does. */
BUDGET_EXPORT int gamehost_budget_account_size(void)
{
    return (int)sizeof(struct budget_account);
}
