/*
 * Drives behaviours from wake to destroy by comparing the state each one should be in with flags
 * recording which hooks already ran. Changes to objects, parents and enabled flags lead to Apply,
 * at once or, inside a batch, when the outermost scope ends. A behaviour enabled for the first
 * time waits in a queue until StartAndUpdate, and must be started before it gets frame steps.
 * Destroy requests only fill queues, which RunDestroys empties at the end of the frame before it
 * compacts the behaviour list. Hook exceptions are logged, so one failing behaviour does not stop
 * the others.
 */
using System.Buffers;

namespace Duskvane.Engine.Core;

/// <summary>
/// Calls the behaviours' hooks at the right moments: wake and enable when an
/// object becomes active, start before the first frame step, disable and destroy
/// on the way out. Objects built together (a scene, a template) wake together
/// once the whole tree exists, so a wake hook can find its siblings.
/// </summary>
internal sealed class Lifecycle
{
    private readonly ProcessCore process;
    /// <summary>
    /// Walk order of the frame steps. A forgotten behaviour leaves null in its place, so indexes
    /// stay valid until Compact runs.
    /// </summary>
    private readonly List<Behaviour?> behaviours = [];
    /// <summary>
    /// Index of each live behaviour in the list above; the two must change together, as Forget
    /// clears the slot found here.
    /// </summary>
    private readonly Dictionary<Behaviour, int> slotOf = [];
    /// <summary>
    /// May hold a behaviour twice when it is disabled and enabled again before its start; the
    /// Started flag makes the second entry harmless.
    /// </summary>
    private readonly List<Behaviour> pendingStart = [];
    /// <summary>
    /// Objects touched during a batch, repeats included; EndBatch sorts them and skips the repeats.
    /// </summary>
    private readonly List<GameObject> batched = [];
    private readonly List<GameObject> destroyQueue = [];
    private readonly List<Component> componentDestroyQueue = [];
    /// <summary>
    /// Due times are in game time, on the scale of Clock.Time.
    /// </summary>
    private readonly List<(GameObject Target, double At)> timedDestroys = [];
    /// <summary>
    /// Components whose OnActivated ran without a matching OnDeactivated yet; this set keeps the
    /// two calls in pairs.
    /// </summary>
    private readonly HashSet<Component> activated = [];
    private readonly Stack<List<GameObject>> spareTrees = [];
    private int batchDepth;
    private int holes;

    public Lifecycle(ProcessCore process) => this.process = process;

    /// <summary>Number of live behaviours.</summary>
    public int BehaviourCount => slotOf.Count;

    /// <summary>Defers wake and enable hooks until the returned scope ends.</summary>
    public BatchScope BatchWake()
    {
        batchDepth++;
        return new BatchScope(this);
    }

    /// <summary>
    /// Each scope must be ended exactly once, because every Dispose lowers the shared depth by one.
    /// </summary>
    public readonly struct BatchScope(Lifecycle owner) : IDisposable
    {
        public void Dispose() => owner.EndBatch();
    }

    private void EndBatch()
    {
        // Only the outermost scope wakes anything: with two nested scopes the depth goes from 2 to
        // 1 and returns, then from 1 to 0 and goes on.
        if (--batchDepth > 0)
        {
            return;
        }
        // In creation order, each once; a rented copy, as a wake hook may build and batch anew.
        var count = batched.Count;
        var objects = ArrayPool<GameObject>.Shared.Rent(count);
        batched.CopyTo(objects);
        batched.Clear();
        // Sorting puts repeats side by side: ids 7, 3, 7 become 3, 7, 7, and the loop refreshes 3
        // and 7 once. The span is needed because a rented array can be longer than count.
        objects.AsSpan(0, count).Sort(ById);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var go = objects[i];
                if ((i == 0 || go != objects[i - 1]) && !go.IsDestroyed)
                {
                    Refresh(go);
                }
            }
        }
        finally
        {
            ArrayPool<GameObject>.Shared.Return(objects, clearArray: true);
        }
    }

    private static readonly Comparison<GameObject> ById = static (a, b) => a.Id.CompareTo(b.Id);

    public void ObjectCreated(GameObject go)
    {
        if (batchDepth > 0)
        {
            batched.Add(go);
        }
    }

    public void ComponentAdded(Component c)
    {
        if (c is Behaviour b)
        {
            // The index is taken before the add, so it is the slot the behaviour is about to get.
            // Registration happens even inside a batch; only the waking is put off.
            slotOf[b] = behaviours.Count;
            behaviours.Add(b);
            var hooks = HookTable.For(b.GetType());
            b.HasHookUpdate = hooks.Update;
            b.HasHookLateUpdate = hooks.LateUpdate;
            if (hooks.Contacts)
            {
                b.GameObject.ContactListeners++;
                process.ContactListenerAdded(b.GameObject);
            }
        }
        if (batchDepth > 0)
        {
            batched.Add(c.GameObject);
        }
        else
        {
            Apply(c);
        }
    }

    public void HierarchyChanged(GameObject go)
    {
        // A move or switch can change the active state of everything below, so the whole tree is
        // refreshed, not just this object.
        if (batchDepth > 0)
        {
            batched.Add(go);
        }
        else
        {
            Refresh(go);
        }
    }

    public void EnabledChanged(Behaviour b)
    {
        if (batchDepth > 0)
        {
            batched.Add(b.GameObject);
        }
        else
        {
            Apply(b);
        }
    }

    /// <summary>Brings the hooks of an object tree in line with its active flags.</summary>
    private void Refresh(GameObject go)
    {
        var parent = go.Transform.Parent?.GameObject;
        // Reads the parent's stored flag rather than climbing to the root, so parents must be
        // settled first; the recursion below goes top down for that reason. An object with
        // ActiveSelf true under an inactive parent comes out inactive.
        go.ActiveInHierarchy = go.ActiveSelf && !go.IsDestroyed && (parent is null || parent.ActiveInHierarchy);
        // Components may add or remove components from their hooks: walk a copy. The copies are
        // rented (hooks may switch objects on and off inside this walk), so a pooled object
        // switched off and on allocates nothing.
        var components = RentCopy(go.Components, out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                Apply(components[i]);
            }
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(components, clearArray: true);
        }
        if (go.Transform.Children.Count == 0)
        {
            return;
        }
        var children = RentCopy(go.Transform.Children, out var childCount);
        try
        {
            for (var i = 0; i < childCount; i++)
            {
                Refresh(children[i].GameObject);
            }
        }
        finally
        {
            ArrayPool<Transform>.Shared.Return(children, clearArray: true);
        }
    }

    /// <summary>
    /// The array may be longer than the list: loop only to count, and hand it back cleared so the
    /// pool does not keep dead objects reachable.
    /// </summary>
    private static T[] RentCopy<T>(IReadOnlyList<T> list, out int count)
    {
        count = list.Count;
        var copy = ArrayPool<T>.Shared.Rent(count);
        for (var i = 0; i < count; i++)
        {
            copy[i] = list[i];
        }
        return copy;
    }

    /// <summary>
    /// Runs only the hooks that separate the recorded state from the wanted one, so a repeated call
    /// with nothing changed does nothing. Each flag is set before its hook, because a hook may
    /// switch things and land here again for the same component.
    /// </summary>
    private void Apply(Component c)
    {
        // A walk over a copy can reach a component that an earlier hook has already removed.
        if (!c.IsAttached)
        {
            return;
        }
        var go = c.GameObject;
        var objectActive = go.ActiveInHierarchy && !c.IsDestroyed && !go.IsDestroyed;
        if (c is Behaviour b)
        {
            // Waking needs only an active object; a behaviour with Enabled false still gets Awake,
            // but no OnEnable.
            if (objectActive && !b.Awoken)
            {
                b.Awoken = true;
                Invoke(b, static x => x.Awake(), "Awake");
                // Awake may have switched off or destroyed its own object, in which case OnEnable
                // must not follow.
                objectActive = go.ActiveInHierarchy && !c.IsDestroyed && !go.IsDestroyed;
            }
            var shouldEnable = objectActive && b.Enabled;
            if (shouldEnable && !b.EnableCalled)
            {
                b.EnableCalled = true;
                if (!b.Started)
                {
                    pendingStart.Add(b);
                }
                Invoke(b, static x => x.OnEnable(), "OnEnable");
            }
            else if (!shouldEnable && b.EnableCalled)
            {
                b.EnableCalled = false;
                Invoke(b, static x => x.OnDisable(), "OnDisable");
            }
            // Coroutines stop when the object goes inactive or is destroyed; disabling just the
            // behaviour leaves them running.
            if (!objectActive && b.CoroutineCount > 0)
            {
                process.Coroutines.StopAll(b);
            }
        }
        if (objectActive && activated.Add(c))
        {
            Guard(c, static x => x.OnActivated(), "activation");
        }
        else if (!objectActive && activated.Remove(c))
        {
            Guard(c, static x => x.OnDeactivated(), "deactivation");
        }
    }

    /// <summary>Step 7: start the behaviours new this frame, then every frame step.</summary>
    public void StartAndUpdate()
    {
        if (pendingStart.Count > 0)
        {
            // Works on a copy: whatever a Start hook enables for the first time joins the emptied
            // list and starts next frame.
            var starting = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var b in starting)
            {
                if (b.Started || b.IsDestroyed)
                {
                    continue;
                }
                if (!b.IsActiveAndEnabled)
                {
                    // Started when it is next enabled.
                    continue;
                }
                // Set before the call, so a Start that throws is logged, not retried, and the
                // behaviour still gets its frame steps.
                b.Started = true;
                Invoke(b, static x => x.Start(), "Start");
            }
        }
        // Hooks can only append to the list or leave nulls in it, so this count stays valid;
        // behaviours added during the walk wait for the next frame.
        var count = behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = behaviours[i];
            // Checked at each behaviour's turn, so one disabled by an earlier Update in this walk
            // is already skipped.
            if (b is null || !b.HasHookUpdate || !b.Started || !b.EnableCalled || b.IsDestroyed)
            {
                continue;
            }
            try
            {
                b.Update();
            }
            catch (Exception e)
            {
                Report(b, "Update", e);
            }
        }
    }

    /// <summary>Step 9.</summary>
    public void LateUpdate()
    {
        var count = behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = behaviours[i];
            // A behaviour first enabled by a coroutine after step 7 is not started yet, so its
            // first LateUpdate comes next frame.
            if (b is null || !b.HasHookLateUpdate || !b.Started || !b.EnableCalled || b.IsDestroyed)
            {
                continue;
            }
            try
            {
                b.LateUpdate();
            }
            catch (Exception e)
            {
                Report(b, "LateUpdate", e);
            }
        }
    }

    public void RequestDestroy(GameObject go, float delay)
    {
        if (go.IsDestroyed)
        {
            return;
        }
        // At time 10 a delay of 2.5 falls due at 12.5. Zero, negative, NaN and infinite delays all
        // go to the end of this frame.
        if (delay > 0 && float.IsFinite(delay))
        {
            timedDestroys.Add((go, process.Clock.Time + delay));
            return;
        }
        // The tree is marked now although its hooks run later; a timed target is marked only once
        // it is due.
        MarkPending(go);
        destroyQueue.Add(go);
    }

    public void RequestDestroy(Component c)
    {
        // A behaviour without a slot has already been forgotten, so the request is dropped.
        if (c is Behaviour b && slotOf.ContainsKey(b))
        {
            componentDestroyQueue.Add(c);
        }
        else if (c is not Behaviour)
        {
            componentDestroyQueue.Add(c);
        }
    }

    private static void MarkPending(GameObject go)
    {
        go.IsPendingDestroy = true;
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            MarkPending(children[i].GameObject);
        }
    }

    /// <summary>Step 12: timed and asked-for destroys, repeated while hooks ask for more.</summary>
    public void RunDestroys()
    {
        // Backwards, because RemoveAt shifts only the entries after i, which have been checked.
        for (var i = timedDestroys.Count - 1; i >= 0; i--)
        {
            if (timedDestroys[i].At <= process.Clock.Time)
            {
                var target = timedDestroys[i].Target;
                timedDestroys.RemoveAt(i);
                MarkPending(target);
                destroyQueue.Add(target);
            }
        }
        // Requests made by hooks land in the emptied queues and are served next round. After 16
        // rounds the rest waits for the next frame, so hooks that keep asking cannot hang this
        // one.
        for (var round = 0; round < 16 && (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0); round++)
        {
            var components = componentDestroyQueue.ToArray();
            componentDestroyQueue.Clear();
            foreach (var c in components)
            {
                DestroyComponentNow(c);
            }
            var objects = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var go in objects)
            {
                if (!go.IsDestroyed)
                {
                    DestroyNow(go);
                }
            }
        }
        Compact();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed || !c.IsAttached)
        {
            return;
        }
        // Set first, so that Apply sees the component as inactive and runs its disable and
        // deactivation hooks. RemoveComponent comes last, as Apply skips a component that is no
        // longer attached.
        c.IsDestroyed = true;
        Apply(c);
        if (c is Behaviour b)
        {
            process.Coroutines.StopAll(b);
            if (b.Awoken)
            {
                Invoke(b, static x => x.OnDestroy(), "OnDestroy");
            }
            Forget(b);
        }
        Guard(c, static x => x.OnRemoved(), "removal");
        c.GameObject.RemoveComponent(c);
    }

    /// <summary>Destroys an object tree at once, with its disable and destroy hooks.</summary>
    public void DestroyNow(GameObject root)
    {
        // Lists of trees are kept for the next destroy (an effect gone every few frames), one per
        // level of destroys that hooks start inside this one.
        var tree = spareTrees.Count > 0 ? spareTrees.Pop() : [];
        try
        {
            Collect(root, tree);
            foreach (var go in tree)
            {
                go.IsPendingDestroy = true;
                go.ActiveInHierarchy = false;
            }
            foreach (var go in tree)
            {
                var components = RentCopy(go.Components, out var count);
                for (var i = 0; i < count; i++)
                {
                    Apply(components[i]);
                }
                ArrayPool<Component>.Shared.Return(components, clearArray: true);
            }
            foreach (var go in tree)
            {
                var components = RentCopy(go.Components, out var count);
                for (var i = 0; i < count; i++)
                {
                    // A behaviour that never woke gets no OnDestroy.
                    if (components[i] is Behaviour b && b.Awoken && !b.IsDestroyed)
                    {
                        Invoke(b, static x => x.OnDestroy(), "OnDestroy");
                    }
                }
                ArrayPool<Component>.Shared.Return(components, clearArray: true);
            }
            foreach (var go in tree)
            {
                var components = RentCopy(go.Components, out var count);
                for (var i = 0; i < count; i++)
                {
                    var c = components[i];
                    if (!c.IsDestroyed)
                    {
                        Guard(c, static x => x.OnRemoved(), "removal");
                    }
                    c.IsDestroyed = true;
                    if (c is Behaviour b)
                    {
                        Forget(b);
                    }
                }
                ArrayPool<Component>.Shared.Return(components, clearArray: true);
                go.IsDestroyed = true;
                process.Objects.Removed(go);
            }
            // Only the root is cut from its parent; the objects below stay linked to it.
            root.Transform.DetachForDestroy();
        }
        finally
        {
            // Emptied before it is kept, so the spare list does not hold on to destroyed objects.
            tree.Clear();
            spareTrees.Push(tree);
        }
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        // By index: the children are handed out as an interface, whose enumerator would be boxed.
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i].GameObject, into);
        }
    }

    private void Forget(Behaviour b)
    {
        // A second call finds no slot and so does not count the same hole twice.
        if (slotOf.Remove(b, out var slot))
        {
            behaviours[slot] = null;
            holes++;
        }
        activated.Remove(b);
    }

    private void Compact()
    {
        // Waits for at least 64 holes making up a quarter of the list: 64 in 256 compacts, 64 in
        // 257 does not.
        if (holes < 64 || holes * 4 < behaviours.Count)
        {
            return;
        }
        // In place, keeping the order: the live ones move down over the holes.
        var write = 0;
        for (var read = 0; read < behaviours.Count; read++)
        {
            if (behaviours[read] is { } b)
            {
                behaviours[write] = b;
                slotOf[b] = write;
                write++;
            }
        }
        behaviours.RemoveRange(write, behaviours.Count - write);
        holes = 0;
    }

    /// <summary>
    /// Hooks are passed as static lambdas that capture nothing, so a call needs no new delegate.
    /// The nested call below finds the process current and goes straight to the hook.
    /// </summary>
    private void Invoke(Behaviour b, Action<Behaviour> hook, string hookName)
    {
        if (ProcessCore.Current != process)
        {
            // A hook run by a change made from outside (an object built with an explicit
            // process): it still runs inside its own process.
            using (process.Enter())
            {
                Invoke(b, hook, hookName);
            }
            return;
        }
        try
        {
            hook(b);
        }
        catch (Exception e)
        {
            Report(b, hookName, e);
        }
    }

    private void Guard(Component c, Action<Component> hook, string what)
    {
        if (ProcessCore.Current != process)
        {
            using (process.Enter())
            {
                Guard(c, hook, what);
            }
            return;
        }
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            process.Log.Error($"{what} of {c} failed: {e}");
        }
    }

    internal void Report(Behaviour b, string hook, Exception e) =>
        process.Log.Error($"{b.GetType().Name}.{hook} on '{(b.IsAttached ? b.GameObject.Name : "?")}' threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
}
