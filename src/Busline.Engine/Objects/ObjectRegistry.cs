namespace Busline.Engine;

/// <summary>
/// Every live object of the run, the behaviours that take part in the frame, and the lifecycle rules:
/// when hooks run on creation, activation, destruction and scene loads.
/// </summary>
internal sealed class ObjectRegistry
{
    private readonly Runtime _runtime;
    private readonly List<GameObject> _objects = new(256);
    // The tagged objects (all but "Untagged") by tag, each list in creation order, so a search by tag
    // looks only at objects that carry it.
    private readonly Dictionary<string, List<GameObject>> _tagged = new(StringComparer.Ordinal);
    private readonly List<Behaviour?> _live = new(256);
    private readonly List<Behaviour> _pendingStart = new(64);
    private readonly List<GameObject> _destroyQueue = new(16);
    private readonly List<Component> _componentDestroyQueue = new(4);
    private readonly List<Component> _deferredAwake = new(256);
    private long _nextId;
    private bool _liveHasHoles;
    private bool _sweeping;

    public ObjectRegistry(Runtime runtime) => _runtime = runtime;

    /// <summary>While true, hooks of newly added components wait until the scene build finishes.</summary>
    public bool Building { get; set; }

    public IReadOnlyList<GameObject> All => _objects;

    public long Register(GameObject obj)
    {
        _objects.Add(obj);
        obj.Scene = _runtime.Scenes.ActiveScene;
        return ++_nextId;
    }

    public void ComponentAdded(Component component)
    {
        if (Building)
        {
            _deferredAwake.Add(component);
            return;
        }
        if (component.GameObject.ActiveInHierarchy)
        {
            Activate(component);
        }
    }

    /// <summary>Runs the deferred hooks of everything a scene builder created, in creation order.</summary>
    public void FinishBuild()
    {
        Building = false;
        // Components are handled per object so that every component of an object has run Awake
        // and OnEnable before the next object's hooks, as a loaded scene does.
        for (var i = 0; i < _deferredAwake.Count; i++)
        {
            var c = _deferredAwake[i];
            if (c.IsAlive && c.GameObject.ActiveInHierarchy)
            {
                Activate(c);
            }
        }
        _deferredAwake.Clear();
    }

    private void Activate(Component component)
    {
        if (component is Behaviour b)
        {
            if (!b.Awoken)
            {
                b.Awoken = true;
                Guard(b, "Awake", static x => x.Awake());
                if (!b.IsAlive)
                {
                    return;
                }
            }
            RefreshBehaviour(b);
        }
        else
        {
            component.OnEffectiveActiveChanged(true);
        }
    }

    /// <summary>Brings a behaviour's enabled state (hooks, live list, pending start) in line with its flags.</summary>
    public void RefreshBehaviour(Behaviour b)
    {
        if (Building && !b.Awoken)
        {
            return;
        }
        var shouldRun = b.Enabled && b.IsAlive && b.GameObject.ActiveInHierarchy;
        if (shouldRun && !b.Awoken)
        {
            b.Awoken = true;
            Guard(b, "Awake", static x => x.Awake());
            shouldRun = b.Enabled && b.IsAlive && b.GameObject.ActiveInHierarchy;
        }
        if (shouldRun == b.HookEnabled)
        {
            return;
        }
        b.HookEnabled = shouldRun;
        if (shouldRun)
        {
            AddLive(b);
            b.OnEffectiveActiveChanged(true);
            Guard(b, "OnEnable", static x => x.OnEnable());
            if (!b.Started && !b.PendingStart)
            {
                b.PendingStart = true;
                _pendingStart.Add(b);
            }
        }
        else
        {
            RemoveLive(b);
            b.OnEffectiveActiveChanged(false);
            Guard(b, "OnDisable", static x => x.OnDisable());
        }
    }

    public void PropagateActivity(GameObject obj, bool active)
    {
        if (Building)
        {
            return;
        }
        // Walk a copy of the component list: hooks may add components.
        var count = obj.Components.Count;
        for (var i = 0; i < count && i < obj.Components.Count; i++)
        {
            var c = obj.Components[i];
            if (c.IsDestroyed)
            {
                continue;
            }
            if (active)
            {
                Activate(c);
            }
            else if (c is Behaviour b)
            {
                RefreshBehaviour(b);
                _runtime.Scheduler.StopAll(b);
            }
            else
            {
                c.OnEffectiveActiveChanged(false);
            }
            if (obj.ActiveInHierarchy != active)
            {
                return; // a hook changed the state again; that change has propagated itself
            }
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.ActiveSelf)
            {
                PropagateActivity(child, active);
            }
        }
    }

    private void AddLive(Behaviour b)
    {
        b.LiveIndex = _live.Count;
        _live.Add(b);
    }

    private void RemoveLive(Behaviour b)
    {
        if (b.LiveIndex >= 0 && b.LiveIndex < _live.Count && ReferenceEquals(_live[b.LiveIndex], b))
        {
            _live[b.LiveIndex] = null;
            _liveHasHoles = true;
        }
        b.LiveIndex = -1;
    }

    private void CompactLive()
    {
        if (!_liveHasHoles)
        {
            return;
        }
        var w = 0;
        for (var r = 0; r < _live.Count; r++)
        {
            var b = _live[r];
            if (b is null)
            {
                continue;
            }
            b.LiveIndex = w;
            _live[w++] = b;
        }
        _live.RemoveRange(w, _live.Count - w);
        _liveHasHoles = false;
    }

    /// <summary>Calls <c>Start</c> on behaviours that have not had it, that are now running.</summary>
    public void RunStarts()
    {
        // New behaviours created by a Start are appended and started in the same pass.
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (b.Started || !b.IsAlive)
            {
                continue;
            }
            if (!b.HookEnabled)
            {
                continue; // stays pending until it is shown again
            }
            b.Started = true;
            Guard(b, "Start", static x => x.Start());
        }
        _pendingStart.RemoveAll(static b => b.Started || !b.IsAlive);
    }

    public void ForEachLive(Action<Behaviour> action, string hook, bool startedOnly = true, FrameHooks only = FrameHooks.None)
    {
        var count = _live.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _live[i];
            if (b is null || (startedOnly && !b.Started) || (only != FrameHooks.None && (b.Hooks & only) == 0))
            {
                continue;
            }
            Guard(b, hook, action);
        }
        CompactLive();
    }

    public void UpdateAll() => ForEachLive(static b => b.Update(), "Update", only: FrameHooks.Update);

    public void LateUpdateAll() => ForEachLive(static b => b.LateUpdate(), "LateUpdate", only: FrameHooks.LateUpdate);

    public void FixedUpdateAll() => ForEachLive(static b => b.FixedUpdate(), "FixedUpdate", only: FrameHooks.FixedUpdate);

    /// <summary>Tells every running behaviour about an application event (pause, focus, quit).</summary>
    public void Broadcast(Action<Behaviour> action, string hook) => ForEachLive(action, hook, startedOnly: false);

    /// <summary>Runs a hook and logs, instead of ending the game, when game code throws.</summary>
    public static void Guard(Behaviour b, string hook, Action<Behaviour> action)
        => HookGuard.Hook(b, hook, action);

    public void QueueDestroy(GameObject obj)
    {
        if (obj.DestroyQueued || obj.IsDestroyed)
        {
            return;
        }
        obj.DestroyQueued = true;
        _destroyQueue.Add(obj);
    }

    public void QueueDestroy(Component component)
    {
        if (!_componentDestroyQueue.Contains(component))
        {
            _componentDestroyQueue.Add(component);
        }
    }

    /// <summary>End of frame: destroys what was queued.</summary>
    public void FlushDestroyQueue()
    {
        for (var i = 0; i < _componentDestroyQueue.Count; i++)
        {
            DestroyComponentNow(_componentDestroyQueue[i]);
        }
        _componentDestroyQueue.Clear();
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            DestroyNow(_destroyQueue[i]);
        }
        _destroyQueue.Clear();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        if (c is Behaviour b)
        {
            if (b.HookEnabled)
            {
                b.HookEnabled = false;
                RemoveLive(b);
                b.OnEffectiveActiveChanged(false);
                Guard(b, "OnDisable", static x => x.OnDisable());
            }
            _runtime.Scheduler.StopAll(b);
            _runtime.Scheduler.CancelInvokes(b, null);
            if (b.Awoken)
            {
                Guard(b, "OnDestroy", static x => x.OnDestroy());
            }
        }
        else
        {
            c.OnEffectiveActiveChanged(false);
        }
        c.IsDestroyed = true;
        c.OnRemoved();
        if (!c.GameObject.IsDestroyed)
        {
            c.GameObject.RemoveComponentEntry(c);
        }
    }

    /// <summary>Destroys an object and its children at once, with their hooks.</summary>
    public void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        // Children first hear that they are hidden, then every component is destroyed.
        var children = obj.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            DestroyNow(children[i].GameObject);
        }
        var comps = obj.Components;
        for (var i = comps.Count - 1; i >= 0; i--)
        {
            DestroyComponentNow(comps[i]);
        }
        obj.IsDestroyed = true;
        obj.Transform.DetachFromParentForDestroy();
        if (!_sweeping)
        {
            _objects.Remove(obj);
            Untag(obj, obj.Tag);
        }
    }

    /// <summary>Destroys every object of the scene being left; persistent trees and the <paramref name="kept"/> roots stay.</summary>
    public void DestroySceneObjects(IReadOnlySet<GameObject> kept)
    {
        var roots = new List<GameObject>();
        foreach (var o in _objects)
        {
            if (o.Transform.Parent is null && !o.IsPersistent && !kept.Contains(o))
            {
                roots.Add(o);
            }
        }
        DestroyInOneSweep(roots);
        _pendingStart.RemoveAll(static b => !b.IsAlive);
        CompactLive();
    }

    /// <summary>
    /// Destroys <paramref name="roots"/> and their trees. Thousands of objects go at once: they leave the
    /// list of objects in one sweep afterwards, not one search of the list each.
    /// </summary>
    private void DestroyInOneSweep(List<GameObject> roots)
    {
        _sweeping = true;
        try
        {
            foreach (var r in roots)
            {
                DestroyNow(r);
            }
        }
        finally
        {
            _sweeping = false;
            _objects.RemoveAll(static o => o.IsDestroyed);
            foreach (var list in _tagged.Values)
            {
                list.RemoveAll(static o => o.IsDestroyed);
            }
        }
    }

    /// <summary>Destroys everything, persistent objects included (end of the run).</summary>
    public void DestroyAll()
    {
        DestroyInOneSweep(_objects.Where(static o => o.Transform.Parent is null).ToList());
        _objects.Clear();
        _tagged.Clear();
        _live.Clear();
        _pendingStart.Clear();
    }

    public GameObject? Find(string nameOrPath, bool includeInactive)
    {
        if (nameOrPath.Contains('/', StringComparison.Ordinal))
        {
            // A path starts at a root ("/Canvas/Panel") or, without the leading slash, at any object of that name.
            var rooted = nameOrPath.StartsWith('/');
            var trimmed = nameOrPath.TrimStart('/');
            var slash = trimmed.IndexOf('/', StringComparison.Ordinal);
            var first = trimmed[..slash];
            var rest = trimmed[(slash + 1)..];
            GameObject? hidden = null;
            foreach (var o in _objects)
            {
                if (o.IsDestroyed || o.Name != first || (rooted && o.Transform.Parent is not null))
                {
                    continue;
                }
                var t = o.Transform.Find(rest);
                if (t is null)
                {
                    continue;
                }
                if (t.GameObject.ActiveInHierarchy)
                {
                    return t.GameObject;
                }
                hidden ??= t.GameObject;
            }
            return includeInactive ? hidden : null;
        }
        foreach (var o in _objects)
        {
            if (o.Name == nameOrPath && !o.IsDestroyed && (includeInactive || o.ActiveInHierarchy))
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>Keeps the index of tagged objects in step with a change of <paramref name="obj"/>'s tag.</summary>
    public void Retagged(GameObject obj, string oldTag)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        Untag(obj, oldTag);
        if (obj.CompareTag(Tags.Untagged))
        {
            return;
        }
        if (!_tagged.TryGetValue(obj.Tag, out var list))
        {
            list = new List<GameObject>(8);
            _tagged.Add(obj.Tag, list);
        }
        // Usually the newest object is tagged, so it goes at the end; an older one is put back in its place.
        var at = list.Count;
        while (at > 0 && list[at - 1].Id > obj.Id)
        {
            at--;
        }
        list.Insert(at, obj);
    }

    private void Untag(GameObject obj, string tag)
    {
        if (!string.Equals(tag, Tags.Untagged, StringComparison.Ordinal) && _tagged.TryGetValue(tag, out var list))
        {
            list.Remove(obj);
        }
    }

    /// <summary>The first active object with the tag, in creation order.</summary>
    public GameObject? FindWithTag(string tag)
    {
        if (!string.Equals(tag, Tags.Untagged, StringComparison.Ordinal))
        {
            if (_tagged.TryGetValue(tag ?? Tags.Untagged, out var tagged))
            {
                foreach (var o in tagged)
                {
                    if (o.ActiveInHierarchy)
                    {
                        return o;
                    }
                }
            }
            return null;
        }
        foreach (var o in _objects)
        {
            if (o.CompareTag(tag) && o.ActiveInHierarchy)
            {
                return o;
            }
        }
        return null;
    }

    public GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        var from = !string.Equals(tag, Tags.Untagged, StringComparison.Ordinal)
            ? (_tagged.TryGetValue(tag ?? Tags.Untagged, out var tagged) ? tagged : [])
            : _objects;
        foreach (var o in from)
        {
            if (o.CompareTag(tag!) && o.ActiveInHierarchy)
            {
                list.Add(o);
            }
        }
        return list.ToArray();
    }

    public T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var o in _objects)
        {
            if (!includeInactive && !o.ActiveInHierarchy)
            {
                continue;
            }
            foreach (var c in o.Components)
            {
                if (c is T t && !c.IsDestroyed && (includeInactive || c is not Behaviour { Enabled: false }))
                {
                    return t;
                }
            }
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var o in _objects)
        {
            if (!includeInactive && !o.ActiveInHierarchy)
            {
                continue;
            }
            foreach (var c in o.Components)
            {
                if (c is T t && !c.IsDestroyed)
                {
                    list.Add(t);
                }
            }
        }
        return list;
    }
}
