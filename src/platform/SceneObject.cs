/*
 * Keeps a scene as a tree: each node holds its parent, its ordered children, its components and a
 * local transform, and a node without a parent sits in its scene's root list. Active state and
 * matrices are worked out when asked for and kept, with a shared counter dating the first and
 * stamps dating the second. SetActive and SetParent change the tree, raise that counter, then hand
 * any difference in active state down through Propagate. Destroy sends the same notice before it
 * marks and unlinks the subtree. Instantiate either runs the prefab function or clones the tree,
 * recording old and new in a map from which Remap redirects references.
 */
using System.Numerics;
using System.Reflection;

namespace Columna.Platform;

/// <summary>A named node of a scene: transform, active flag, children and components.</summary>
public sealed class SceneObject
{
    static int nextId;

    public string name;
    public string tag = "Untagged";
    public int layer;
    /// <summary>
    /// Increment returns the raised value, so numbering starts at 1; a copy is constructed like any
    /// other object and gets a number of its own.
    /// </summary>
    public readonly int id = Interlocked.Increment(ref nextId);

    public Vector3 localPosition;
    /// <summary>
    /// In degrees. This is the stored form of the rotation: localRotation is computed from it, and
    /// setting localRotation writes these angles.
    /// </summary>
    public Vector3 localEulerAngles;
    public Vector3 localScale = Vector3.One;

    /// <summary>Builds a fresh copy of this object; used by Instantiate instead of a structural clone.</summary>
    public Func<SceneObject>? prefab;

    /// <summary>
    /// The object's own switch only; whether it is in effect also depends on the parents, see
    /// activeInHierarchy.
    /// </summary>
    bool activeSelfFlag = true;
    SceneObject? parentObject;
    /// <summary>
    /// The order matters: it is the sibling index, and the order in which searches and Propagate
    /// visit the children.
    /// </summary>
    readonly List<SceneObject> children = new();
    internal readonly List<Component> components = new();
    /// <summary>
    /// Follows the parent's scene, also for whole subtrees when they move. Null for an object made
    /// without a parent while there is no engine or no scene.
    /// </summary>
    internal Scene? scene;
    internal bool destroyed;
    internal bool survivesSceneLoad;

    /// <summary>
    /// With a parent, the object goes to the end of its children and takes its scene. Without one,
    /// it becomes a root of a scene. Nothing is propagated, since there are no components yet to
    /// notify.
    /// </summary>
    public SceneObject(string name, SceneObject? parent = null)
    {
        this.name = name;
        var engine = Engine.Current;
        if (parent != null)
        {
            parentObject = parent;
            HierarchyChanged();
            parent.children.Add(this);
            scene = parent.scene;
        }
        else if (engine != null)
        {
            // While a scene is being built its roots go to that scene, even if another is still
            // the active one.
            scene = engine.scenes.building ?? engine.scenes.active;
            scene?.roots.Add(this);
        }
    }

    public bool activeSelf => activeSelfFlag;

    // Asked for every component every frame; the walk up the parents is made again only after some object
    // anywhere was switched, moved to another parent or destroyed.
    static long hierarchyChanges;
    /// <summary>
    /// The counter starts at 0 and rises, so -1 matches no reading and the first question makes the
    /// walk.
    /// </summary>
    long activeKnownAt = -1;
    bool activeKnown;

    /// <summary>
    /// One number shared by all objects voids every kept answer at once, which spares a walk down
    /// the subtree to reach the descendants. Code that writes activeSelfFlag, parentObject or
    /// destroyed on an object whose state may have been read has to call it, or activeInHierarchy
    /// goes on returning the old answer.
    /// </summary>
    static void HierarchyChanged() => Interlocked.Increment(ref hierarchyChanges);

    public bool activeInHierarchy
    {
        get
        {
            // Read before the walk, not after: if something changes meanwhile, the result is filed
            // under the older number and the next question walks again.
            long now = Volatile.Read(ref hierarchyChanges);
            if (activeKnownAt == now) return activeKnown;
            bool active = true;
            for (var o = this; o != null; o = o.parentObject)
                if (!o.activeSelfFlag || o.destroyed) { active = false; break; }
            activeKnown = active;
            activeKnownAt = now;
            return active;
        }
    }

    public bool isDestroyed => destroyed;
    public SceneObject? parent => parentObject;
    public int childCount => children.Count;
    public SceneObject GetChild(int index) => children[index];
    public IReadOnlyList<SceneObject> Children => children;
    public Scene? Scene => scene;

    /// <summary>
    /// Components hear of it only if the effective state changes. Switching on a child below an
    /// inactive parent sets its flag, but was and now are both false, so nothing is called; when
    /// the parent is switched on later, Propagate reaches the child because its flag is set.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelfFlag == value || destroyed) return;
        bool was = activeInHierarchy;
        activeSelfFlag = value;
        HierarchyChanged();
        bool now = activeInHierarchy;
        if (was != now) Propagate(now);
    }

    /// <summary>
    /// Called on an object whose effective state changes; its own components are told before those
    /// of its children. A child whose own flag is off is passed over with its whole subtree,
    /// because it was inactive before and stays so.
    /// </summary>
    void Propagate(bool nowActive)
    {
        // Snapshots (callbacks may add or remove) in rented arrays: pooled objects switch on and off all the time.
        int n = components.Count;
        // The rented array may be longer than asked for, so the loops run to the saved count and
        // not to the array's length.
        var comps = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        components.CopyTo(comps);
        for (int i = 0; i < n; i++)
        {
            if (nowActive) comps[i].HierarchyActivated();
            else comps[i].HierarchyDeactivated();
        }
        // The pool holds on to returned arrays; entries left in them would keep dead components
        // from being collected.
        Array.Clear(comps, 0, n);
        System.Buffers.ArrayPool<Component>.Shared.Return(comps);

        int m = children.Count;
        if (m == 0) return;
        var kids = System.Buffers.ArrayPool<SceneObject>.Shared.Rent(m);
        children.CopyTo(kids);
        for (int i = 0; i < m; i++)
        {
            // The flags are read only now, after the callbacks above, so a child they switched off
            // or destroyed is skipped.
            var child = kids[i];
            if (child.activeSelfFlag && !child.destroyed) child.Propagate(nowActive);
        }
        Array.Clear(kids, 0, m);
        System.Buffers.ArrayPool<SceneObject>.Shared.Return(kids);
    }

    /// <summary>
    /// By default the local values stay and the object moves with its new parent. With
    /// worldPositionStays only the position is held; local rotation and scale are untouched.
    /// Example: a root at (1,0,0) put under an unrotated, unscaled parent at (5,0,0) lands at
    /// (6,0,0) by default, or stays at (1,0,0) with localPosition becoming (-4,0,0).
    /// </summary>
    public void SetParent(SceneObject? newParent, bool worldPositionStays = false)
    {
        if (newParent == parentObject) return;
        // Both readings go through the old parent, so they must be taken before the links change.
        var world = position;
        bool was = activeInHierarchy;
        if (parentObject != null) parentObject.children.Remove(this);
        else scene?.roots.Remove(this);
        parentObject = newParent;
        HierarchyChanged();
        if (newParent != null)
        {
            newParent.children.Add(this);
            SetSceneRecursive(newParent.scene);
        }
        else
        {
            var engine = Engine.Current;
            // An object taken out of its parent becomes a root of the scene it already belongs to;
            // the active scene serves only if it has none.
            var target = scene ?? engine?.scenes.active;
            target?.roots.Add(this);
        }
        // The setter converts through the current parent, so this has to follow the relinking.
        if (worldPositionStays) position = world;
        bool now = activeInHierarchy;
        if (was != now) Propagate(now);
    }

    void SetSceneRecursive(Scene? s)
    {
        scene = s;
        foreach (var c in children) c.SetSceneRecursive(s);
    }

    public int GetSiblingIndex() => parentObject?.children.IndexOf(this) ?? scene?.roots.IndexOf(this) ?? 0;

    public void SetAsLastSibling()
    {
        var list = parentObject?.children ?? scene?.roots;
        if (list == null) return;
        list.Remove(this);
        list.Add(this);
    }

    /// <summary>
    /// The index counts the list with this object already taken out: in A, B, C, moving A to 1
    /// gives B, A, C, and moving it to 5 is clamped to 2 and gives B, C, A.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        var list = parentObject?.children ?? scene?.roots;
        if (list == null) return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Child by relative path ("a/b/c"), inactive ones included.</summary>
    public SceneObject? Find(string path)
    {
        // Goes down one level per part, taking the first child of that name that is not destroyed.
        // It does not turn back: if the first "a" has no "b", a second "a" is not tried.
        var node = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var c in node.children)
                if (!c.destroyed && c.name == part) { next = c; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    public string Path => parentObject == null ? name : parentObject.Path + "/" + name;

    // ---- transform

    public Quaternion localRotation
    {
        get => EulerToQuaternion(localEulerAngles);
        set => localEulerAngles = QuaternionToEuler(value);
    }

    public Matrix4x4 localMatrix => Transform().local;

    public Matrix4x4 worldMatrix
    {
        get
        {
            var t = Transform();
            t.WorldOf(this);
            return t.world;
        }
    }

    /// <summary>Changes whenever the world matrix does: what depends on it alone may keep what it made from it.</summary>
    internal long worldStamp
    {
        get
        {
            // Goes through the same refresh as worldMatrix, so reading the stamp alone is enough
            // to notice that an ancestor moved.
            var t = Transform();
            t.WorldOf(this);
            return t.worldStamp;
        }
    }

    TransformCache? transformCache;

    /// <summary>The matrices as last made, remade once the fields they come from differ.</summary>
    TransformCache Transform()
    {
        // Brings only the local matrix up to date. Whoever needs the world matrix or its stamp
        // must call WorldOf next, which relies on the localStamp set here.
        var t = transformCache ??= new TransformCache();
        t.LocalOf(this);
        return t;
    }

    // The fields are public and written directly all over the game, so a change is seen by comparing them,
    // bit for bit: the sines and the products are most of what asking for a matrix costs, and most objects never move.
    sealed class TransformCache
    {
        Vector3 position, euler, scale;
        bool made;
        public Matrix4x4 local, world;
        SceneObject? parent;
        /// <summary>
        /// localStamp numbers the current local matrix; worldLocalStamp and parentStamp record
        /// which local matrix and which parent world matrix the kept product was made from.
        /// </summary>
        long localStamp, parentStamp, worldLocalStamp = -1;
        public long worldStamp;
        /// <summary>
        /// Shared by all caches, so a remade matrix gets a number that no other matrix was given
        /// before it.
        /// </summary>
        static long stamps;

        public void LocalOf(SceneObject o)
        {
            if (made && Same(position, o.localPosition) && Same(euler, o.localEulerAngles) && Same(scale, o.localScale)) return;
            (position, euler, scale, made) = (o.localPosition, o.localEulerAngles, o.localScale, true);
            // Vectors are rows here, so the leftmost factor acts first. Example: with scale 2, a Z
            // angle of 90 and position (5,0,0), the point (1,0,0) becomes (2,0,0), then (0,2,0),
            // then (5,2,0).
            local = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(EulerToQuaternion(euler)) * Matrix4x4.CreateTranslation(position);
            localStamp = Interlocked.Increment(ref stamps);
        }

        public void WorldOf(SceneObject o)
        {
            var p = o.parentObject;
            if (p == null)
            {
                // The parent test catches an object that has become a root since: its local matrix
                // is unchanged, but the kept world matrix still contains the old parent.
                if (worldLocalStamp == localStamp && parent == null) return;
                world = local;
                parentStamp = 0;
            }
            else
            {
                var pt = p.Transform();
                // Refreshes the chain up to the root first. If a grandparent moved, it gets a new
                // worldStamp, so the parent no longer matches and is remade with a new stamp, and
                // then this object is too.
                pt.WorldOf(p);
                if (worldLocalStamp == localStamp && parent == p && parentStamp == pt.worldStamp) return;
                world = local * pt.world;
                parentStamp = pt.worldStamp;
            }
            parent = p;
            worldLocalStamp = localStamp;
            worldStamp = Interlocked.Increment(ref stamps);
        }
    }

    /// <summary>Equal to the bit: a kept result is reused only for inputs that would make it again (0 and -0, NaN included).</summary>
    public static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    public Vector3 position
    {
        get => parentObject == null ? localPosition : Vector3.Transform(localPosition, parentObject.worldMatrix);
        set
        {
            if (parentObject == null) { localPosition = value; return; }
            Matrix4x4.Invert(parentObject.worldMatrix, out var inv);
            localPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>
    /// Multiplies the scales axis by axis and leaves rotation out: (1,2,1) below (3,1,1) gives
    /// (3,2,1), whichever way either is turned.
    /// </summary>
    public Vector3 lossyScale => parentObject == null ? localScale : localScale * parentObject.lossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, worldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(worldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>Unity-style Euler order: Z, then X, then Y, degrees.</summary>
    public static Quaternion EulerToQuaternion(Vector3 e)
    {
        const float d = MathF.PI / 180f;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, e.Z * d)
             * Quaternion.CreateFromAxisAngle(Vector3.UnitX, e.X * d)
             * Quaternion.CreateFromAxisAngle(Vector3.UnitY, e.Y * d);
    }

    public static Vector3 QuaternionToEuler(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        // Row-vector convention: rotation = Rz * Rx * Ry.
        float x = MathF.Asin(Math.Clamp(-m.M32, -1f, 1f));
        float y, z;
        // M32 carries the sine of X. Within about 0.8 degrees of plus or minus 90 the four terms
        // used here shrink towards zero and Y and Z can no longer be told apart, so the other
        // branch puts the whole turn into Y and sets Z to 0. The clamp above keeps a rounding
        // error beyond 1 from making Asin return NaN.
        if (MathF.Abs(m.M32) < 0.9999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        const float r = 180f / MathF.PI;
        return new Vector3(x * r, y * r, z * r);
    }

    // ---- components

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    /// <summary>
    /// The owner and the list entry are set before registration, so the engine receives a component
    /// that already has its place. Without an engine it is only attached.
    /// </summary>
    void Attach(Component c)
    {
        c.sceneObject = this;
        components.Add(c);
        Engine.Current?.Register(c);
    }

    /// <summary>
    /// The type may also be a base class or an interface; among several matches the one attached
    /// first wins.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    /// <summary>
    /// Appends without clearing, which lets CollectInChildren gather a whole tree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) into.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>
    /// Depth first, own components before those of the children. The start is tested with all its
    /// parents; below it each child's own flag is enough.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in children)
        {
            if (c.destroyed || (!includeInactive && !c.activeSelfFlag)) continue;
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Looks at own flags from the starting object downwards and does not ask about the parents
    /// above it. An inactive object hides its whole subtree unless includeInactive is set.
    /// </summary>
    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (destroyed || (!includeInactive && !activeSelfFlag)) return;
        GetComponents(list);
        foreach (var c in children) c.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts with this object itself and also looks on inactive ones.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.parentObject)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public IReadOnlyList<Component> Components => components;

    // ---- class-wide lookups

    /// <summary>The first active object of that name (or path end, "a/b") in the loaded scenes.</summary>
    public static SceneObject? Find(string nameOrPath, bool _ = false)
    {
        // The second parameter is not read; it gives this method a signature of its own, as a
        // static and an instance method cannot both be Find(string).
        var engine = Engine.Current;
        if (engine == null) return null;
        foreach (var root in engine.scenes.AllRoots())
        {
            var hit = FindActive(root, nameOrPath);
            if (hit != null) return hit;
        }
        return null;
    }

    static SceneObject? FindActive(SceneObject node, string nameOrPath)
    {
        // Stopping at an inactive node hides all below it, so starting from a root, whatever is
        // returned is active through all its parents.
        if (node.destroyed || !node.activeSelfFlag) return null;
        if (node.name == nameOrPath || (nameOrPath.Contains('/') && node.Path.EndsWith(nameOrPath, StringComparison.Ordinal)))
            return node;
        foreach (var c in node.children)
        {
            var hit = FindActive(c, nameOrPath);
            if (hit != null) return hit;
        }
        return null;
    }

    public static SceneObject? FindWithTag(string tag)
    {
        var engine = Engine.Current;
        if (engine == null) return null;
        foreach (var root in engine.scenes.AllRoots())
        {
            var hit = FindTagged(root, tag);
            if (hit != null) return hit;
        }
        return null;
    }

    public static List<SceneObject> FindGameObjectsWithTag(string tag)
    {
        var list = new List<SceneObject>();
        var engine = Engine.Current;
        if (engine == null) return list;
        foreach (var root in engine.scenes.AllRoots()) CollectTagged(root, tag, list);
        return list;
    }

    static SceneObject? FindTagged(SceneObject node, string tag)
    {
        if (node.destroyed || !node.activeSelfFlag) return null;
        if (node.tag == tag) return node;
        foreach (var c in node.children)
        {
            var hit = FindTagged(c, tag);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>
    /// Unlike FindTagged it continues below a match, so a tagged parent and its tagged child are
    /// both listed, the parent first.
    /// </summary>
    static void CollectTagged(SceneObject node, string tag, List<SceneObject> list)
    {
        if (node.destroyed || !node.activeSelfFlag) return;
        if (node.tag == tag) list.Add(node);
        foreach (var c in node.children) CollectTagged(c, tag, list);
    }

    /// <summary>Keeps a root object alive across scene loads (services).</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        // The flag is put on the topmost ancestor, so passing any child marks the tree it belongs
        // to.
        var root = obj;
        while (root.parentObject != null) root = root.parentObject;
        root.survivesSceneLoad = true;
    }

    /// <summary>
    /// Takes effect at once, and a second call does nothing. Components are told of the
    /// deactivation while the tree is still linked and unmarked; marking follows, then unlinking.
    /// Only the top object leaves its list: its descendants stay attached to it, marked as
    /// destroyed.
    /// </summary>
    public static void Destroy(SceneObject obj)
    {
        if (obj.destroyed) return;
        bool wasActive = obj.activeInHierarchy;
        if (wasActive) obj.Propagate(false);
        obj.MarkDestroyed();
        if (obj.parentObject != null) obj.parentObject.children.Remove(obj);
        else obj.scene?.roots.Remove(obj);
    }

    public static void Destroy(Component c)
    {
        if (c.destroyed) return;
        // Has to come before the mark and the removal, so the component is disabled while it is
        // still part of its object.
        if (c.isActiveAndEnabled) c.CallDisable();
        c.MarkDestroyed();
        c.sceneObject.components.Remove(c);
    }

    /// <summary>
    /// Marks the subtree and calls no deactivation itself; Destroy has done that beforehand. The
    /// loops run over copies, so a list may change meanwhile.
    /// </summary>
    void MarkDestroyed()
    {
        destroyed = true;
        HierarchyChanged();
        foreach (var c in components.ToArray()) c.MarkDestroyed();
        foreach (var child in children.ToArray()) child.MarkDestroyed();
    }

    // ---- copies

    /// <summary>A copy of the object with its children and components; inactive stays inactive.</summary>
    public static SceneObject Instantiate(SceneObject original, SceneObject? parent = null)
    {
        var engine = Engine.Current ?? throw new InvalidOperationException("No engine");
        if (engine.probe != null) engine.probe.copiesMade++;
        engine.BeginBatch();
        try
        {
            SceneObject copy;
            if (original.prefab != null)
            {
                // The function builds children and components afresh, so changes made to those of
                // the original do not carry over; only the top object's values set below do.
                copy = original.prefab();
                if (parent != null) copy.SetParent(parent);
                copy.prefab = original.prefab;
                copy.name = original.name;
                copy.tag = original.tag;
                copy.layer = original.layer;
                copy.localPosition = original.localPosition;
                copy.localEulerAngles = original.localEulerAngles;
                copy.localScale = original.localScale;
                // Uses SetActive, not the bare flag: the built copy may already have components,
                // and they must be told if the state changes.
                copy.SetActive(original.activeSelf);
            }
            else
            {
                // Matches by identity, so an Equals override in a component cannot confuse two
                // entries.
                var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
                // The whole tree must exist before references are redirected, because a component
                // may point to one that is cloned after it.
                copy = CloneTree(original, parent, map);
                foreach (var pair in map)
                    if (pair.Value is Component c) Remap(c, map);
            }
            return copy;
        }
        finally
        {
            engine.EndBatch();
        }
    }

    static SceneObject CloneTree(SceneObject src, SceneObject? parent, Dictionary<object, object> map)
    {
        var copy = new SceneObject(src.name, parent)
        {
            tag = src.tag, layer = src.layer, localPosition = src.localPosition,
            localEulerAngles = src.localEulerAngles, localScale = src.localScale, prefab = src.prefab,
        };
        // Written directly, as there are no components to notify yet, and before they are
        // registered below, so registration meets the final state. The direct write is why the
        // counter is raised by hand.
        copy.activeSelfFlag = src.activeSelfFlag;
        HierarchyChanged();
        // Objects and components share one map, because a field may refer to either.
        map[src] = copy;
        foreach (var c in src.components)
        {
            if (c.destroyed) continue;
            var cc = c.CloneFor(copy);
            map[c] = cc;
            copy.components.Add(cc);
            Engine.Current!.Register(cc);
        }
        foreach (var child in src.children)
            if (!child.destroyed) CloneTree(child, copy, map);
        return copy;
    }

    /// <summary>
    /// The field search by reflection runs once per component type; later copies reuse its result.
    /// </summary>
    static readonly Dictionary<Type, FieldInfo[]> refFields = new();

    /// <summary>Points the copy's references into the copied tree, as a prefab copy would.</summary>
    static void Remap(Component c, Dictionary<object, object> map)
    {
        var type = c.GetType();
        if (!refFields.TryGetValue(type, out var fields))
        {
            var list = new List<FieldInfo>();
            // GetFields on a derived type leaves out the private fields of its base classes, so
            // each level is asked for its own.
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var ft = f.FieldType;
                    // The owner is not a reference to redirect; it is left as the clone has it.
                    if (f.Name == "<sceneObject>k__BackingField" || f.Name == nameof(Component.sceneObject)) continue;
                    // Chosen by declared type: a component, a SceneObject, or an array or List of
                    // these. A field declared as an interface or a dictionary is not redirected.
                    if (typeof(Component).IsAssignableFrom(ft) || ft == typeof(SceneObject)
                        || (ft.IsArray && (typeof(Component).IsAssignableFrom(ft.GetElementType()!) || ft.GetElementType() == typeof(SceneObject)))
                        || (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>)
                            && (typeof(Component).IsAssignableFrom(ft.GetGenericArguments()[0]) || ft.GetGenericArguments()[0] == typeof(SceneObject))))
                        list.Add(f);
                }
            fields = list.ToArray();
            refFields[type] = fields;
        }
        foreach (var f in fields)
        {
            var value = f.GetValue(c);
            if (value == null) continue;
            if (value is Array arr)
            {
                // Works on a new array, so the original's is not altered if both components hold
                // the same one. Entries without a counterpart in the map keep pointing outside the
                // copied tree.
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is { } e && map.TryGetValue(e, out var m)) copy.SetValue(m, i);
                f.SetValue(c, copy);
            }
            else if (value is System.Collections.IList list && value.GetType().IsGenericType)
            {
                var copy = (System.Collections.IList)Activator.CreateInstance(value.GetType())!;
                // Nulls and outside references are kept, so positions hold: a list of child,
                // outsider, null becomes the child's copy, the same outsider, null.
                foreach (var e in list) copy.Add(e != null && map.TryGetValue(e, out var m) ? m : e);
                f.SetValue(c, copy);
            }
            else if (map.TryGetValue(value, out var mapped))
            {
                f.SetValue(c, mapped);
            }
        }
        // Runs once this component's own references are redirected; components later in the map
        // may still point to the original tree at this moment.
        c.OnCloned();
    }

    public override string ToString() => Path;
}
