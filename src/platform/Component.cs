/*
 * Drives the lifecycle of the parts of a scene object, and gives Behaviour timers and coroutines
 * through the engine's scheduler. HierarchyActivated leads to CallAwake, directly or through the
 * engine's queue, and on to CallEnable; HierarchyDeactivated, the enabled setter and MarkDestroyed
 * lead to CallDisable. Shared flags keep Awake and OnDestroy to one call and make OnEnable and
 * OnDisable alternate. An exception from one of these hooks is logged, so the caller carries on.
 */
using System.Collections;

namespace Columna.Platform;

/// <summary>
/// A part of a scene object. Lifecycle: Awake once the object is first active, OnEnable/OnDisable
/// on activation changes, Start before the first Update, OnDestroy when removed.
/// </summary>
public abstract class Component
{
    public SceneObject sceneObject = null!;
    bool enabledFlag = true;
    /// <summary>
    /// enabledCalled tells whether OnEnable has run without a later OnDisable; enabledFlag is only
    /// the wanted setting.
    /// </summary>
    internal bool awoken, started, destroyed, enabledCalled;
    /// <summary>
    /// Numbers rise with construction. A copy from CloneFor keeps its source's number, since
    /// MemberwiseClone runs no initializers.
    /// </summary>
    internal readonly int order = Interlocked.Increment(ref nextOrder);
    static int nextOrder;

    public string name => sceneObject.name;
    public bool isDestroyed => destroyed;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            // Before Awake or in an inactive tree only the flag changes; CallAwake or
            // HierarchyActivated reads it later.
            if (!awoken || destroyed || !sceneObject.activeInHierarchy) return;
            if (value) CallEnable(); else CallDisable();
        }
    }

    public bool isActiveAndEnabled => enabledFlag && awoken && !destroyed && sceneObject.activeInHierarchy;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void OnDisable() { }
    public virtual void Start() { }
    public virtual void Update(float dt) { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnApplicationQuit() { }

    /// <summary>Called on a copy after its references were pointed into the copied tree.</summary>
    public virtual void OnCloned() { }

    internal Component CloneFor(SceneObject target)
    {
        // The copy is shallow: its reference fields still point at the source's objects until they
        // are redirected. The flags are reset so that it gets its own Awake.
        var copy = (Component)MemberwiseClone();
        copy.sceneObject = target;
        copy.awoken = copy.started = copy.destroyed = copy.enabledCalled = false;
        return copy;
    }

    internal void HierarchyActivated()
    {
        if (destroyed) return;
        var engine = Engine.Current;
        if (!awoken)
        {
            // No CallEnable is needed after queueing, because CallAwake does that itself.
            if (engine != null && engine.batching) { engine.QueueAwake(this); return; }
            CallAwake();
            return;
        }
        if (enabledFlag) CallEnable();
    }

    internal void HierarchyDeactivated()
    {
        if (!destroyed && awoken && enabledFlag) CallDisable();
    }

    internal void CallAwake()
    {
        if (awoken || destroyed) return;
        // Set before the call, so that re-entry can't run Awake twice.
        awoken = true;
        try { Awake(); }
        catch (Exception e) { Log.Exception(e, GetType().Name + ".Awake"); }
        // Awake may have disabled, deactivated or destroyed this component, so its state is
        // checked again.
        if (enabledFlag && !destroyed && sceneObject.activeInHierarchy) CallEnable();
    }

    internal void CallEnable()
    {
        if (enabledCalled) return;
        enabledCalled = true;
        try { OnEnable(); }
        catch (Exception e) { Log.Exception(e, GetType().Name + ".OnEnable"); }
    }

    internal void CallDisable()
    {
        if (!enabledCalled) return;
        enabledCalled = false;
        // Disabling ends coroutines only; CancelAll is left to MarkDestroyed.
        Engine.Current?.scheduler.StopCoroutines(this);
        try { OnDisable(); }
        catch (Exception e) { Log.Exception(e, GetType().Name + ".OnDisable"); }
    }

    internal void MarkDestroyed()
    {
        if (destroyed) return;
        // Runs while destroyed is still false, so OnDisable comes before OnDestroy.
        if (enabledCalled) CallDisable();
        destroyed = true;
        Engine.Current?.scheduler.CancelAll(this);
        // A component that never awoke gets no OnDestroy.
        if (awoken)
        {
            try { OnDestroy(); }
            catch (Exception e) { Log.Exception(e, GetType().Name + ".OnDestroy"); }
        }
    }

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
}

/// <summary>A component with game code: timed steps and coroutines.</summary>
public abstract class Behaviour : Component
{
    public void Invoke(Action action, float delay) => Engine.Current!.scheduler.Invoke(this, delay, action);

    public void InvokeRepeating(Action action, float delay, float interval) =>
        Engine.Current!.scheduler.InvokeRepeating(this, delay, interval, action);

    public void CancelInvoke() => Engine.Current!.scheduler.CancelInvokes(this);

    public bool IsInvoking() => Engine.Current!.scheduler.HasInvokes(this);

    public Coroutine? StartCoroutine(IEnumerator routine)
    {
        // Callers must expect null here. Starting from Awake works, as awoken is already set by
        // then.
        if (!isActiveAndEnabled)
        {
            Log.Warning("Coroutine couldn't be started because " + sceneObject.name + " is inactive");
            return null;
        }
        return Engine.Current!.scheduler.StartCoroutine(this, routine);
    }

    public void StopCoroutine(Coroutine? c) { if (c != null) c.stopped = true; }

    public void StopAllCoroutines() => Engine.Current!.scheduler.StopCoroutines(this);
}
