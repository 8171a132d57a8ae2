/*
 * The time budget's watchdog: no hook runs while a call from the host into Lua is within its budget.
 *
 * The host arms a watch when a call begins (a clock read and a few stores) and disarms it when the
 * call returns. A thread of this library sleeps until the earliest deadline of the open watches; at a
 * deadline it sends the thread running the call a signal. The handler, on that thread, sets a count
 * hook at count 1 on every coroutine of the running chain of resumes (lua_sethook only sets fields
 * and trap flags, which Lua makes safe to do from a signal handler). The hook calls the runtime's
 * raiser, a Lua function that asks the host and raises "script ran too long" from Lua, so no managed
 * frame is jumped over. A signal that lands in host code takes effect at the next Lua instruction.
 *
 * The chain of resumes is kept here by thin layers over coroutine.resume and coroutine.wrap and by
 * the host's own resumes; every coroutine in it is anchored in the registry while it is there, so the
 * handler never touches a thread the collector could free. A late signal (the call ended, another
 * began, the budget was paused or moved) changes nothing: the handler checks the call it was sent for
 * and the clock itself. The watchdog sends again, less and less often, while an expired call goes on,
 * which repairs a hook a host change of hooks overwrote in the instant the signal landed.
 *
 * A debugger's pause reaches a call the same way: the host asks it from any thread, the watchdog
 * signals the running thread at once (again, less and less often, until the host takes the pause),
 * and the handler adds a count event at count 1 for the host's own hook on the chain's threads, which
 * keep their other events; the host's hook stops there and sets their masks right again.
 *
 * Linux only (a queued signal to one thread with a value); elsewhere the host keeps its count hook.
 * Lua's API comes as function pointers from the host, so the library does not link against Lua.
 */
#if defined(__linux__) && !defined(_GNU_SOURCE)
#define _GNU_SOURCE
#endif
#include <stddef.h>
#include <stdint.h>

#if defined(_WIN32)
#define WATCH_EXPORT __declspec(dllexport)
#else
#define WATCH_EXPORT __attribute__((visibility("default")))
#endif

typedef struct lua_State lua_State;
typedef struct lua_Debug lua_Debug;
typedef void (*lua_Hook)(lua_State *L, lua_Debug *ar);
typedef int (*lua_CFunction)(lua_State *L);
typedef intptr_t lua_KContext;
typedef int (*lua_KFunction)(lua_State *L, int status, lua_KContext ctx);

#define LUA_REGISTRYINDEX (-1000000 - 1000)
#define UPVALUE(i) (LUA_REGISTRYINDEX - (i))
#define LUA_MASKCOUNT (1 << 3)
#define LUA_OK 0
#define LUA_YIELD 1
#define LUA_ERRMEM 4
#define LUA_TSTRING 4
#define LUA_TTABLE 5
#define LUA_TFUNCTION 6

/* The Lua API this file uses, in the order the host hands it over (watch_api_name gives the names). */
#define WATCH_API(X) \
    X(void, lua_sethook, (lua_State *, lua_Hook, int, int)) \
    X(int, lua_rawgetp, (lua_State *, int, const void *)) \
    X(void, lua_rawsetp, (lua_State *, int, const void *)) \
    X(void, lua_callk, (lua_State *, int, int, lua_KContext, lua_KFunction)) \
    X(void, lua_settop, (lua_State *, int)) \
    X(int, lua_gettop, (lua_State *)) \
    X(lua_State *, lua_tothread, (lua_State *, int)) \
    X(int, luaL_typeerror, (lua_State *, int, const char *)) \
    X(void, luaL_checktype, (lua_State *, int, int)) \
    X(int, lua_status, (lua_State *)) \
    X(int, lua_checkstack, (lua_State *, int)) \
    X(void, lua_xmove, (lua_State *, lua_State *, int)) \
    X(int, lua_resume, (lua_State *, lua_State *, int, int *)) \
    X(void, lua_pushboolean, (lua_State *, int)) \
    X(const char *, lua_pushstring, (lua_State *, const char *)) \
    X(void, lua_rotate, (lua_State *, int, int)) \
    X(int, lua_error, (lua_State *)) \
    X(int, lua_closethread, (lua_State *, lua_State *)) \
    X(void, luaL_where, (lua_State *, int)) \
    X(void, lua_concat, (lua_State *, int)) \
    X(int, lua_type, (lua_State *, int)) \
    X(void, lua_rawseti, (lua_State *, int, long long)) \
    X(void *, lua_touserdata, (lua_State *, int)) \
    X(lua_State *, lua_newthread, (lua_State *)) \
    X(void, lua_pushvalue, (lua_State *, int)) \
    X(void, lua_pushnil, (lua_State *)) \
    X(void, lua_pushcclosure, (lua_State *, lua_CFunction, int)) \
    X(void, lua_pushlightuserdata, (lua_State *, void *)) \
    X(void, lua_createtable, (lua_State *, int, int)) \
    X(int, lua_pushthread, (lua_State *)) \
    X(lua_Hook, lua_gethook, (lua_State *)) \
    X(int, lua_gethookmask, (lua_State *))

#define WATCH_API_NAME(ret, name, args) #name,
static const char *const api_names[] = { WATCH_API(WATCH_API_NAME) NULL };

/* The n-th name of the API the host hands to gamehost_watch_start, NULL past the last. */
WATCH_EXPORT const char *gamehost_watch_api_name(int n)
{
    if (n < 0 || n >= (int)(sizeof api_names / sizeof api_names[0])) return NULL;
    return api_names[n];
}

#if defined(__linux__)

#include <errno.h>
#include <limits.h>
#include <pthread.h>
#include <signal.h>
#include <string.h>
#include <sys/syscall.h>
#include <time.h>
#include <unistd.h>

#define WATCH_API_FIELD(ret, name, args) ret (*name) args;
static struct { WATCH_API(WATCH_API_FIELD) } api;

/* Open watches (runtimes) at once, and coroutines in one chain of resumes (Lua stops at 200). */
#define WATCH_MAX 256
#define CHAIN_MAX 256
/* The value the watchdog's signals carry above the watch's index, so strangers' signals pass on. */
#define WATCH_COOKIE 0x5742
/* An expired call that goes on is signalled again after 5 ms, then twice as late up to 500 ms. */
#define REFIRE_FIRST 5000000LL
#define REFIRE_MOST 500000000LL

#define LOAD(x) __atomic_load_n(&(x), __ATOMIC_ACQUIRE)
#define STORE(x, v) __atomic_store_n(&(x), (v), __ATOMIC_RELEASE)
/* Orders stores against this thread's own signal handler. */
#define FENCE() __atomic_signal_fence(__ATOMIC_SEQ_CST)

struct watch {
    long long call;       /* odd while a call runs; every call has a number of its own */
    long long started;    /* when the call began, coarse monotonic ns (moved on by pauses) */
    long long budget;     /* ns; 0: off */
    long long paused_at;
    long long fire;       /* the call the last signal was sent for */
    long long acted;      /* signals that set the hooks */
    int paused;
    int expired;          /* set by the handler: the call has run out */
    int tid;              /* kernel id of the thread running the call */
    int open;
    int depth;            /* chain[0..depth]: the main thread, then the coroutines it resumed */
    int index;
    lua_State *chain[CHAIN_MAX];
    /* The watchdog thread's own, under the lock. */
    long long refire_call, refire_at, refire_wait;
    /* A debugger's pause: asked until the host takes it; the host's hook that stops the thread. */
    int pause_asked;
    lua_Hook pause_hook;
    long long pause_call, pause_at, pause_wait;
};

static struct watch watches[WATCH_MAX];
static pthread_mutex_t lock = PTHREAD_MUTEX_INITIALIZER;
static pthread_cond_t wake;
static int started_state;  /* 0: not yet, 1: running, -1: failed */
static int watch_signal;
static pid_t own_pid;
static long long coarse_resolution;
static struct sigaction previous;
static __thread int thread_id __attribute__((tls_model("initial-exec")));

/* Registry keys: their addresses. */
static const char raiser_key = 'r';
static const char anchors_key = 'a';

static long long now_on(clockid_t clock)
{
    struct timespec ts;
    clock_gettime(clock, &ts);
    return (long long)ts.tv_sec * 1000000000LL + ts.tv_nsec;
}

static long long coarse_now(void) { return now_on(CLOCK_MONOTONIC_COARSE); }

/* The hook a thread gets when its call has run out: the raiser, at every instruction. */
static void raise_hook(lua_State *L, lua_Debug *ar)
{
    (void)ar;
    if (api.lua_rawgetp(L, LUA_REGISTRYINDEX, &raiser_key) == LUA_TFUNCTION)
        api.lua_callk(L, 0, 0, 0, NULL);
    else
        api.lua_settop(L, -2);
}

WATCH_EXPORT void *gamehost_watch_raise_hook(void) { return (void *)raise_hook; }

static void hook_chain(struct watch *w)
{
    int i, depth = w->depth;
    for (i = 0; i <= depth && i < CHAIN_MAX; i++)
        if (w->chain[i] != NULL) api.lua_sethook(w->chain[i], raise_hook, LUA_MASKCOUNT, 1);
}

/*
 * The pause: a count event at the next instruction for the host's hook on the threads that have it or
 * none; a thread on another hook (the raiser) keeps it. The other events stay as they were.
 */
static void pause_chain(struct watch *w)
{
    int i, depth = w->depth;
    lua_Hook hook = w->pause_hook;
    for (i = 0; i <= depth && i < CHAIN_MAX; i++) {
        lua_State *co = w->chain[i];
        lua_Hook current;
        if (co == NULL) continue;
        current = api.lua_gethook(co);
        if (current != NULL && current != hook) continue;
        api.lua_sethook(co, hook, api.lua_gethookmask(co) | LUA_MASKCOUNT, 1);
    }
}

/* On the thread that runs the call: only the checks of the call it was sent for and lua_sethook. */
static void act(struct watch *w)
{
    long long call = LOAD(w->call);
    if ((call & 1) == 0 || LOAD(w->tid) != (int)syscall(SYS_gettid)) return;
    if (LOAD(w->pause_asked) && w->pause_hook != NULL && !w->paused && !w->expired) pause_chain(w);
    if (LOAD(w->fire) != call) return;
    if (!w->expired) {
        long long budget = LOAD(w->budget);
        if (w->paused || budget <= 0 || coarse_now() - w->started < budget + coarse_resolution) return;
        STORE(w->expired, 1);
    }
    hook_chain(w);
    w->acted++;
}

static void on_signal(int sig, siginfo_t *info, void *context)
{
    int saved = errno;
    if (info != NULL && info->si_code == SI_QUEUE && info->si_pid == own_pid
        && ((unsigned)info->si_value.sival_int >> 16) == WATCH_COOKIE) {
        unsigned index = (unsigned)info->si_value.sival_int & 0xFFFFu;
        if (index < WATCH_MAX) act(&watches[index]);
    } else if (previous.sa_flags & SA_SIGINFO) {
        if (previous.sa_sigaction != NULL) previous.sa_sigaction(sig, info, context);
    } else if (previous.sa_handler == SIG_DFL) {
        /* Not ours, and nobody else's: what the signal would have done without us. */
        signal(sig, SIG_DFL);
        raise(sig);
    } else if (previous.sa_handler != SIG_IGN) {
        previous.sa_handler(sig);
    }
    errno = saved;
}

static void queue_signal(struct watch *w)
{
    siginfo_t info;
    memset(&info, 0, sizeof info);
    info.si_signo = watch_signal;
    info.si_code = SI_QUEUE;
    info.si_pid = own_pid;
    info.si_uid = getuid();
    info.si_value.sival_int = (int)((WATCH_COOKIE << 16) | (unsigned)w->index);
    /* A thread that has gone answers ESRCH; the call it ran has ended anyway. */
    syscall(SYS_rt_tgsigqueueinfo, own_pid, LOAD(w->tid), watch_signal, &info);
}

static void send_signal(struct watch *w, long long call)
{
    STORE(w->fire, call);
    queue_signal(w);
}

/* A pause asked while a call runs: signalled now, then again as an expired call is, until taken. */
static long long pause_due(struct watch *w, long long now, long long call)
{
    if (w->pause_call != call) {
        w->pause_call = call;
        w->pause_at = now;
        w->pause_wait = REFIRE_FIRST;
    }
    if (now >= w->pause_at) {
        queue_signal(w);
        w->pause_at = now + w->pause_wait;
        if (w->pause_wait < REFIRE_MOST) w->pause_wait *= 2;
    }
    return w->pause_at;
}

static void wait_until(long long due)
{
    struct timespec ts;
    long long at;
    if (due == LLONG_MAX) {
        pthread_cond_wait(&wake, &lock);
        return;
    }
    /* The deadlines are on the coarse clock: wake when it has passed them. */
    at = now_on(CLOCK_MONOTONIC) + (due - coarse_now()) + coarse_resolution;
    ts.tv_sec = (time_t)(at / 1000000000LL);
    ts.tv_nsec = (long)(at % 1000000000LL);
    pthread_cond_timedwait(&wake, &lock, &ts);
}

static void *watch_loop(void *unused)
{
    (void)unused;
    pthread_mutex_lock(&lock);
    for (;;) {
        long long now = coarse_now(), next = LLONG_MAX;
        int i;
        for (i = 0; i < WATCH_MAX; i++) {
            struct watch *w = &watches[i];
            long long budget, call, due;
            if (!LOAD(w->open)) continue;
            call = LOAD(w->call);
            if (LOAD(w->pause_asked) && (call & 1) != 0 && !LOAD(w->paused)) {
                due = pause_due(w, now, call);
                if (due < next) next = due;
            }
            budget = LOAD(w->budget);
            if (budget <= 0) continue;
            if ((call & 1) == 0 || LOAD(w->paused)) {
                /* A call that begins now has its deadline after this. */
                if (now + budget < next) next = now + budget;
                continue;
            }
            /* The coarse clock may lag by its resolution: never stop a call early. */
            due = LOAD(w->started) + budget + coarse_resolution;
            if (w->refire_call == call && due < w->refire_at) due = w->refire_at;
            if (now >= due) {
                send_signal(w, call);
                if (w->refire_call != call) {
                    w->refire_call = call;
                    w->refire_wait = REFIRE_FIRST;
                } else if (w->refire_wait < REFIRE_MOST) {
                    w->refire_wait *= 2;
                }
                w->refire_at = now + w->refire_wait;
                due = w->refire_at;
            }
            if (due < next) next = due;
        }
        wait_until(next);
    }
    return NULL;
}

/*
 * Takes Lua's API (count pointers in the order of gamehost_watch_api_name), installs the handler of
 * the watchdog's signal (SIGRTMIN + 5: the runtime's activation signal is SIGRTMIN) and starts the
 * watchdog thread, once per process. 1 when the watchdog runs, 0 when it cannot.
 */
WATCH_EXPORT int gamehost_watch_start(void *const *functions, int count)
{
    pthread_condattr_t attr;
    pthread_attr_t thread_attr;
    pthread_t thread;
    sigset_t all, old;
    struct sigaction action;
    struct timespec resolution;
    int expected = (int)(sizeof api_names / sizeof api_names[0]) - 1, i, result;
    pthread_mutex_lock(&lock);
    if (started_state != 0) {
        result = started_state > 0;
        pthread_mutex_unlock(&lock);
        return result;
    }
    started_state = -1;
    if (count != expected) goto done;
    for (i = 0; i < count; i++)
        if (functions[i] == NULL) goto done;
    memcpy(&api, functions, sizeof api);
    own_pid = getpid();
    watch_signal = SIGRTMIN + 5;
    if (watch_signal > SIGRTMAX) goto done;
    if (clock_getres(CLOCK_MONOTONIC_COARSE, &resolution) != 0) goto done;
    coarse_resolution = (long long)resolution.tv_sec * 1000000000LL + resolution.tv_nsec;
    if (pthread_condattr_init(&attr) != 0) goto done;
    pthread_condattr_setclock(&attr, CLOCK_MONOTONIC);
    if (pthread_cond_init(&wake, &attr) != 0) goto done;
    memset(&action, 0, sizeof action);
    action.sa_sigaction = on_signal;
    action.sa_flags = SA_SIGINFO | SA_RESTART;
    sigemptyset(&action.sa_mask);
    if (sigaction(watch_signal, &action, &previous) != 0) goto done;
    /* The watchdog thread takes no signal: process-wide ones go to the threads that expect them. */
    sigfillset(&all);
    pthread_sigmask(SIG_SETMASK, &all, &old);
    pthread_attr_init(&thread_attr);
    pthread_attr_setdetachstate(&thread_attr, PTHREAD_CREATE_DETACHED);
    pthread_attr_setstacksize(&thread_attr, 64 * 1024);
    i = pthread_create(&thread, &thread_attr, watch_loop, NULL);
    pthread_attr_destroy(&thread_attr);
    pthread_sigmask(SIG_SETMASK, &old, NULL);
    if (i != 0) {
        sigaction(watch_signal, &previous, NULL);
        goto done;
    }
    started_state = 1;
done:
    result = started_state > 0;
    pthread_mutex_unlock(&lock);
    return result;
}

/* The signal the watchdog sends (for the host's log and tests). */
WATCH_EXPORT int gamehost_watch_signal(void) { return watch_signal; }

/* A watch for one runtime, with the budget off; NULL when all are taken. */
WATCH_EXPORT struct watch *gamehost_watch_open(void)
{
    struct watch *found = NULL;
    int i;
    pthread_mutex_lock(&lock);
    for (i = 0; i < WATCH_MAX && started_state > 0; i++) {
        struct watch *w = &watches[i];
        if (w->open) continue;
        /* Call numbers go on across owners, so a signal meant for an old call never matches. */
        if (w->call & 1) w->call++;
        w->index = i;
        w->budget = 0;
        w->paused = 0;
        w->expired = 0;
        w->depth = 0;
        w->chain[0] = NULL;
        w->acted = 0;
        w->refire_call = -1;
        w->pause_asked = 0;
        w->pause_hook = NULL;
        w->pause_call = -1;
        STORE(w->open, 1);
        found = w;
        break;
    }
    pthread_mutex_unlock(&lock);
    return found;
}

/* Before the runtime closes: the watchdog and the handler never look at its threads again. */
WATCH_EXPORT void gamehost_watch_close(struct watch *w)
{
    pthread_mutex_lock(&lock);
    if (w->call & 1) STORE(w->call, w->call + 1);
    STORE(w->pause_asked, 0);
    w->depth = 0;
    w->chain[0] = NULL;
    STORE(w->open, 0);
    pthread_mutex_unlock(&lock);
}

/* The host's hook that a pause's count event goes to (before any call). */
WATCH_EXPORT void gamehost_watch_set_pause_hook(struct watch *w, lua_Hook hook)
{
    pthread_mutex_lock(&lock);
    w->pause_hook = hook;
    pthread_mutex_unlock(&lock);
}

/* From any thread: a debugger asks the running call to stop; a watch closed meanwhile ignores it. */
WATCH_EXPORT void gamehost_watch_ask_pause(struct watch *w)
{
    pthread_mutex_lock(&lock);
    if (w->open) {
        STORE(w->pause_asked, 1);
        w->pause_call = -1;
        pthread_cond_signal(&wake);
    }
    pthread_mutex_unlock(&lock);
}

/* The host took the pause (or found none asked): no more signals for it. */
WATCH_EXPORT void gamehost_watch_pause_taken(struct watch *w) { STORE(w->pause_asked, 0); }

WATCH_EXPORT void gamehost_watch_set_budget(struct watch *w, long long budget)
{
    pthread_mutex_lock(&lock);
    STORE(w->budget, budget > 0 ? budget : 0);
    pthread_cond_signal(&wake);
    pthread_mutex_unlock(&lock);
}

/* A call from the host begins: the clock starts, and the watch belongs to this thread. */
WATCH_EXPORT void gamehost_watch_enter(struct watch *w)
{
    if (thread_id == 0) thread_id = (int)syscall(SYS_gettid);
    STORE(w->tid, thread_id);
    w->started = coarse_now();
    w->expired = 0;
    w->depth = 0;
    FENCE();
    STORE(w->call, w->call + 1);
}

/* The call returns to the host: disarmed before anything else. 1 when it had run out. */
WATCH_EXPORT int gamehost_watch_leave(struct watch *w)
{
    int expired;
    STORE(w->call, w->call + 1);
    FENCE();
    expired = w->expired;
    w->expired = 0;
    w->depth = 0;
    return expired;
}

WATCH_EXPORT int gamehost_watch_expired(struct watch *w) { return LOAD(w->expired); }

WATCH_EXPORT long long gamehost_watch_acted(struct watch *w) { return LOAD(w->acted); }

WATCH_EXPORT void gamehost_watch_pause(struct watch *w)
{
    w->paused_at = coarse_now();
    FENCE();
    STORE(w->paused, 1);
}

/* The paused time does not count: the call's start moves on by what of it fell inside the call. */
WATCH_EXPORT void gamehost_watch_resume(struct watch *w)
{
    long long now = coarse_now(), from = w->paused_at > w->started ? w->paused_at : w->started;
    if (now > from) STORE(w->started, w->started + (now - from));
    FENCE();
    STORE(w->paused, 0);
    pthread_mutex_lock(&lock);
    pthread_cond_signal(&wake);
    pthread_mutex_unlock(&lock);
}

/* Coroutine d of the chain is in; past a deadline already, it raises from its first instruction. */
static void chain_in(struct watch *w, int d, lua_State *co)
{
    w->chain[d] = co;
    FENCE();
    w->depth = d;
    FENCE();
    if (w->expired) api.lua_sethook(co, raise_hook, LUA_MASKCOUNT, 1);
}

/* It is out again (its anchor is dropped by the caller); the thread below raises if the call ran out. */
static void chain_out(struct watch *w, int d)
{
    w->depth = d - 1;
    FENCE();
    w->chain[d] = NULL;
    if (w->expired && w->chain[d - 1] != NULL) api.lua_sethook(w->chain[d - 1], raise_hook, LUA_MASKCOUNT, 1);
}

/* The host resumes a coroutine: it goes on the chain, anchored in the registry. 0: not tracked. */
WATCH_EXPORT int gamehost_watch_push(struct watch *w, lua_State *co)
{
    lua_State *M = w->chain[0];
    int d = w->depth + 1;
    if (M == NULL || d >= CHAIN_MAX || !api.lua_checkstack(M, 2) || !api.lua_checkstack(co, 1)) return 0;
    if (api.lua_rawgetp(M, LUA_REGISTRYINDEX, &anchors_key) != LUA_TTABLE) {
        api.lua_settop(M, -2);
        return 0;
    }
    api.lua_pushthread(co);
    api.lua_xmove(co, M, 1);
    api.lua_rawseti(M, -2, d);
    api.lua_settop(M, -2);
    chain_in(w, d, co);
    return 1;
}

WATCH_EXPORT void gamehost_watch_pop(struct watch *w)
{
    lua_State *M = w->chain[0];
    int d = w->depth;
    if (d <= 0 || M == NULL) return;
    chain_out(w, d);
    if (!api.lua_checkstack(M, 2)) return;
    if (api.lua_rawgetp(M, LUA_REGISTRYINDEX, &anchors_key) == LUA_TTABLE) {
        api.lua_pushnil(M);
        api.lua_rawseti(M, -2, d);
    }
    api.lua_settop(M, -2);
}

/*
 * Lua's resume of co by L with narg arguments on L's stack, with co on the chain while it runs: as
 * the coroutine library's own (results or the error on L's stack; -1 for an error). Nothing between
 * putting co on the chain and taking it off can raise.
 */
static int resume_on_chain(lua_State *L, lua_State *co, int narg, struct watch *w, int anchors, int coindex)
{
    int status, nres, d = w->depth + 1;
    if (!api.lua_checkstack(co, narg)) {
        api.lua_pushstring(L, "too many arguments to resume");
        return -1;
    }
    if (d >= CHAIN_MAX) {
        api.lua_pushstring(L, "C stack overflow");
        return -1;
    }
    api.lua_pushvalue(L, coindex);
    api.lua_rawseti(L, anchors, d);
    api.lua_xmove(L, co, narg);
    chain_in(w, d, co);
    status = api.lua_resume(co, L, narg, &nres);
    chain_out(w, d);
    api.lua_pushnil(L);
    api.lua_rawseti(L, anchors, d);
    if (status == LUA_OK || status == LUA_YIELD) {
        if (!api.lua_checkstack(L, nres + 1)) {
            api.lua_settop(co, -nres - 1);
            api.lua_pushstring(L, "too many results to resume");
            return -1;
        }
        api.lua_xmove(co, L, nres);
        return nres;
    }
    api.lua_xmove(co, L, 1);
    return -1;
}

/* coroutine.resume; upvalues: the anchors, the watch. */
static int layer_resume(lua_State *L)
{
    lua_State *co = api.lua_tothread(L, 1);
    int r;
    if (co == NULL) return api.luaL_typeerror(L, 1, "thread");
    r = resume_on_chain(L, co, api.lua_gettop(L) - 1, (struct watch *)api.lua_touserdata(L, UPVALUE(2)), UPVALUE(1), 1);
    if (r < 0) {
        api.lua_pushboolean(L, 0);
        api.lua_rotate(L, -2, 1);
        return 2;
    }
    api.lua_pushboolean(L, 1);
    api.lua_rotate(L, -(r + 1), 1);
    return r + 1;
}

/* What coroutine.wrap makes; upvalues: the coroutine (first, as Lua's own has it), the anchors, the watch. */
static int layer_wrapped(lua_State *L)
{
    lua_State *co = api.lua_tothread(L, UPVALUE(1));
    int r = resume_on_chain(L, co, api.lua_gettop(L), (struct watch *)api.lua_touserdata(L, UPVALUE(3)), UPVALUE(2), UPVALUE(1));
    if (r < 0) {
        int status = api.lua_status(co);
        if (status != LUA_OK && status != LUA_YIELD) {
            status = api.lua_closethread(co, L);
            api.lua_xmove(co, L, 1);
        }
        if (status != LUA_ERRMEM && api.lua_type(L, -1) == LUA_TSTRING) {
            api.luaL_where(L, 1);
            api.lua_rotate(L, -2, 1);
            api.lua_concat(L, 2);
        }
        return api.lua_error(L);
    }
    return r;
}

/* coroutine.wrap; upvalues: the anchors, the watch. */
static int layer_wrap(lua_State *L)
{
    lua_State *co;
    api.luaL_checktype(L, 1, LUA_TFUNCTION);
    co = api.lua_newthread(L);
    api.lua_pushvalue(L, 1);
    api.lua_xmove(L, co, 1);
    api.lua_pushvalue(L, UPVALUE(1));
    api.lua_pushvalue(L, UPVALUE(2));
    api.lua_pushcclosure(L, layer_wrapped, 3);
    return 1;
}

/*
 * Run protected on the main thread once, before any script: upvalue 1 is the watch, argument 1 the
 * raiser. Keeps the raiser and the anchors in the registry and returns the layers over
 * coroutine.resume and coroutine.wrap.
 */
WATCH_EXPORT int gamehost_watch_setup(lua_State *L)
{
    struct watch *w = (struct watch *)api.lua_touserdata(L, UPVALUE(1));
    api.luaL_checktype(L, 1, LUA_TFUNCTION);
    api.lua_pushvalue(L, 1);
    api.lua_rawsetp(L, LUA_REGISTRYINDEX, &raiser_key);
    api.lua_createtable(L, CHAIN_MAX, 0);
    api.lua_pushvalue(L, -1);
    api.lua_rawsetp(L, LUA_REGISTRYINDEX, &anchors_key);
    api.lua_pushvalue(L, -1);
    api.lua_pushlightuserdata(L, w);
    api.lua_pushcclosure(L, layer_resume, 2);
    api.lua_rotate(L, -2, 1);
    api.lua_pushlightuserdata(L, w);
    api.lua_pushcclosure(L, layer_wrap, 2);
    w->chain[0] = L;
    return 2;
}

#else

/* No queued signals to one thread here: the host keeps its count hook. */
WATCH_EXPORT int gamehost_watch_start(void *const *functions, int count)
{
    (void)functions;
    (void)count;
    return 0;
}

#endif
