using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

public sealed partial class EngineRuntime
{
    // One list per callback kind, so behaviours that do not override a callback cost nothing in its
    // phase. Removal leaves a hole (iteration stays stable); holes are compacted at the end of the frame.
    private const int UpdateSlot = 0, FixedSlot = 1, LateSlot = 2, GuiSlot = 3, LiveSlot = 4;
    private readonly List<Behaviour?>[] _lists = [new(), new(), new(), new(), new()];
    private readonly int[] _holes = new int[5];
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<EngineObject> _destroyQueue = new();

    private static readonly ConcurrentDictionary<Type, BehaviourKind> KindCache = new();

    /// <summary>Number of behaviours that are enabled in active objects.</summary>
    public int LiveBehaviourCount => _lists[LiveSlot].Count - _holes[LiveSlot];

    internal void RefreshComponent(Component c)
    {
        SceneObject? owner = c.OwnerOrNull;
        if (owner is null || c.IsDestroyed) return;
        if (owner.ActiveInHierarchy && !c.Created)
        {
            c.Created = true;
            try { c.OnCreated(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        if (c is Behaviour b) RefreshBehaviour(b);
    }

    internal void RefreshBehaviour(Behaviour b)
    {
        SceneObject? owner = b.OwnerOrNull;
        bool want = owner is not null && b.Enabled && b.Created && !b.IsDestroyed && owner.ActiveInHierarchy;
        if (want == b.Live) return;
        if (want)
        {
            b.Live = true;
            AddToLists(b);
            if (!b.Started) _pendingStart.Add(b);
            try { b.OnEnabled(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        else
        {
            b.Live = false;
            RemoveFromLists(b);
            if (owner is null || !owner.ActiveInHierarchy) b.StopAllRoutines();
            try { b.OnDisabled(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    private void AddToLists(Behaviour b)
    {
        if (b.Kind == BehaviourKind.None) b.Kind = KindOf(b.GetType());
        Add(b, LiveSlot);
        if (b.Kind.HasFlag(BehaviourKind.Update)) Add(b, UpdateSlot);
        if (b.Kind.HasFlag(BehaviourKind.FixedUpdate)) Add(b, FixedSlot);
        if (b.Kind.HasFlag(BehaviourKind.LateUpdate)) Add(b, LateSlot);
        if (b.Kind.HasFlag(BehaviourKind.Gui)) Add(b, GuiSlot);
    }

    private void Add(Behaviour b, int slot)
    {
        b.Slots[slot] = _lists[slot].Count;
        _lists[slot].Add(b);
    }

    private void RemoveFromLists(Behaviour b)
    {
        for (int slot = 0; slot < _lists.Length; slot++)
        {
            int index = b.Slots[slot];
            if (index < 0) continue;
            _lists[slot][index] = null;
            b.Slots[slot] = -1;
            _holes[slot]++;
        }
    }

    private void CompactBehaviourLists()
    {
        for (int slot = 0; slot < _lists.Length; slot++)
        {
            if (_holes[slot] == 0) continue;
            List<Behaviour?> list = _lists[slot];
            list.RemoveAll(static b => b is null);
            for (int i = 0; i < list.Count; i++) list[i]!.Slots[slot] = i;
            _holes[slot] = 0;
        }
    }

    private static BehaviourKind KindOf(Type type) => KindCache.GetOrAdd(type, static t =>
    {
        BehaviourKind kind = BehaviourKind.Resolved;
        if (Overrides(t, nameof(Behaviour.OnUpdate))) kind |= BehaviourKind.Update;
        if (Overrides(t, nameof(Behaviour.OnFixedUpdate))) kind |= BehaviourKind.FixedUpdate;
        if (Overrides(t, nameof(Behaviour.OnLateUpdate))) kind |= BehaviourKind.LateUpdate;
        if (Overrides(t, nameof(Behaviour.OnGui))) kind |= BehaviourKind.Gui;
        return kind;
    });

    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);

    private void RunStarts()
    {
        // Starts added by other starts run in the same pass, so nothing updates before it started.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            Behaviour b = _pendingStart[i];
            if (!b.Live || b.Started) continue;
            b.Started = true;
            try { b.OnStart(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        _pendingStart.Clear();
    }

    private void RunUpdates(BehaviourKind kind)
    {
        int slot = kind switch
        {
            BehaviourKind.Update => UpdateSlot,
            BehaviourKind.FixedUpdate => FixedSlot,
            BehaviourKind.LateUpdate => LateSlot,
            _ => GuiSlot,
        };
        List<Behaviour?> list = _lists[slot];
        int count = list.Count;   // behaviours enabled during the pass start next frame
        for (int i = 0; i < count; i++)
        {
            Behaviour? b = list[i];
            if (b is null || !b.Live || !b.Started) continue;
            try
            {
                switch (slot)
                {
                    case UpdateSlot: b.OnUpdate(); break;
                    case FixedSlot: b.OnFixedUpdate(); break;
                    case LateSlot: b.OnLateUpdate(); break;
                    default: b.OnGui(); break;
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    private void ForEachLive(Action<Behaviour> call)
    {
        foreach (Behaviour? b in _lists[LiveSlot].ToArray())
        {
            if (b is null || !b.Live) continue;
            try { call(b); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    // ----- destruction

    internal void QueueDestroy(SceneObject obj)
    {
        if (obj.PendingDestroy || obj.IsDestroyed) return;
        obj.PendingDestroy = true;
        _destroyQueue.Add(obj);
    }

    internal void QueueDestroy(Component component)
    {
        if (component.PendingDestroy || component.IsDestroyed) return;
        component.PendingDestroy = true;
        _destroyQueue.Add(component);
    }

    private void ProcessDestroyQueue()
    {
        // Objects destroyed by destroy callbacks go in the same pass.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case SceneObject o: DestroyNow(o); break;
                case Component c: DestroyComponentNow(c); break;
            }
        }
        _destroyQueue.Clear();
    }

    /// <summary>
    /// Detaches the tree (disable callbacks run, parents first), then runs destroy callbacks (children
    /// first) and marks everything destroyed.
    /// </summary>
    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        obj.Detach();
        obj.RefreshActive();
        DestroyTree(obj);
    }

    private void DestroyTree(SceneObject obj)
    {
        foreach (SceneObject child in obj.ChildList.ToArray()) DestroyTree(child);
        foreach (Component c in obj.ComponentList.ToArray()) TearDown(c);
        obj.ReleaseHeldAssets();
        obj.MarkDestroyed();
        obj.ClearAfterDestroy();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        TearDown(c);
        c.OwnerOrNull?.RemoveComponent(c);
    }

    private void TearDown(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            if (b.Live)
            {
                b.Live = false;
                RemoveFromLists(b);
                try { b.OnDisabled(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
            b.StopAllRoutines();
        }
        if (c.Created)
        {
            try { c.OnDestroyed(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        c.MarkDestroyed();
    }
}
