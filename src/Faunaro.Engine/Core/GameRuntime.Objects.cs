/*
 * Carries objects and components through creation, enabling, disabling and destruction, and
 * deep-copies templates. Component flags (Created, Live, Started, IsDestroyed) record how far each
 * one has got; hooks run caller code that can re-enter these methods, so the flags are set before
 * a hook runs and tested again after it. Enable and Disable keep the start, frame, late-frame and
 * physics lists in step with Live. Destroy only queues, and ApplyDestructions later empties the
 * queues. Instantiate builds an inactive copy, redirects its references, then awakens it through
 * the same path as a newly built scene.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Faunaro.Engine.Scenes;

namespace Faunaro.Engine.Core;

// Object lifecycle: activation and the hooks it triggers, destruction at the end of the frame,
// copies of templates, and look-ups by tag, name and type.
public sealed partial class GameRuntime
{
    // Lifecycle ---------------------------------------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        var go = c.GameObject;
        // While a scene is being built nothing runs here; AwakenScene later picks up whatever was
        // added. On an inactive object the component waits for OnObjectActivated.
        if (go.Scene.IsBuilding || !go.ActiveInHierarchy) return;
        Create(c);
        // Tested again because OnCreate may have disabled or destroyed the component, or
        // deactivated its object.
        if (c.Enabled && go.ActiveInHierarchy && !c.IsDestroyed) Enable(c);
    }

    /// <summary>
    /// Works in two passes so that each component on the object has had OnCreate before any
    /// OnEnable of this activation looks at a sibling. Disabled components are created too, only
    /// not enabled. ComponentCount is read afresh each turn, so components added by a hook are
    /// seen.
    /// </summary>
    internal void OnObjectActivated(GameObject go)
    {
        if (go.Scene.IsBuilding) return;
        for (var i = 0; i < go.ComponentCount; i++)
        {
            var c = go.GetComponentAt(i);
            if (!c.Created) Create(c);
        }
        for (var i = 0; i < go.ComponentCount; i++)
        {
            var c = go.GetComponentAt(i);
            // An earlier hook in either pass may have enabled this component already, destroyed it
            // or switched the object off. Without the Live test it would enter the update lists
            // twice.
            if (c.Enabled && !c.Live && !c.IsDestroyed && go.ActiveInHierarchy) Enable(c);
        }
    }

    internal void OnObjectDeactivated(GameObject go)
    {
        for (var i = 0; i < go.ComponentCount; i++)
        {
            var c = go.GetComponentAt(i);
            if (c.Live) Disable(c);
        }
        // Disable does not stop routines itself, so this call is what ends them when the object
        // goes inactive. It follows the OnDisable hooks, which still run with the routines in
        // place.
        Routines.StopAllOf(go);
    }

    /// <summary>
    /// Enabling a component on an inactive object does nothing yet; OnObjectActivated reads Enabled
    /// when the object comes on.
    /// </summary>
    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.GameObject.Scene.IsBuilding || c.IsDestroyed) return;
        if (c.Enabled && c.GameObject.ActiveInHierarchy)
        {
            // Reached when one component's OnCreate enables a sibling that the first pass of
            // OnObjectActivated has not got to. The sibling is created and enabled here, and the
            // passes then skip it.
            if (!c.Created) Create(c);
            if (!c.Live) Enable(c);
        }
        else if (!c.Enabled && c.Live) Disable(c);
    }

    private void Create(Component c)
    {
        // Set before the hook, so a re-entrant call cannot run OnCreate twice. A hook that throws
        // is logged and not retried; the component still counts as created and will get OnDestroy.
        c.Created = true;
        try { c.RunCreate(); }
        catch (Exception e) { Log.Error($"{c}.OnCreate failed: {e}"); }
    }

    private void Enable(Component c)
    {
        c.Live = true;
        // A component without a Start hook is marked as started at once and so never enters
        // _startList. One that has the hook is queued on each enable for as long as Started is
        // false, so being disabled before its start only postpones it.
        if (!c.Started && (c.Hooks & ComponentHooks.Start) == 0) c.Started = true;
        if (!c.Started) _startList.Add(c);
        if ((c.Hooks & ComponentHooks.Frame) != 0) _frameList.Add(c);
        if ((c.Hooks & ComponentHooks.LateFrame) != 0) _lateList.Add(c);
        if ((c.Hooks & ComponentHooks.PhysicsStep) != 0) _physicsList.Add(c);
        // Runs after the lists are filled, so an OnEnable that disables its own component finds
        // the entries there for Disable to remove.
        try { c.RunEnable(); }
        catch (Exception e) { Log.Error($"{c}.OnEnable failed: {e}"); }
    }

    /// <summary>
    /// Undoes Enable list by list; a hook flag added to one must be added to the other, or a
    /// disabled component stays in an update list. Started is left alone, so a later enable does
    /// not repeat the start.
    /// </summary>
    private void Disable(Component c)
    {
        c.Live = false;
        _startList.Remove(c);
        if ((c.Hooks & ComponentHooks.Frame) != 0) _frameList.Remove(c);
        if ((c.Hooks & ComponentHooks.LateFrame) != 0) _lateList.Remove(c);
        if ((c.Hooks & ComponentHooks.PhysicsStep) != 0) _physicsList.Remove(c);
        try { c.RunDisable(); }
        catch (Exception e) { Log.Error($"{c}.OnDisable failed: {e}"); }
    }

    /// <summary>After a scene's builder: every object exists; now each active one, in tree order, is created and enabled.</summary>
    internal void AwakenScene(List<GameObject> roots)
    {
        // IsBuilding must be false by now, because OnObjectActivated returns at once while it is
        // set.
        foreach (var root in roots) Awaken(root);
    }

    /// <summary>
    /// Visits parents before children. Going over an object that a hook has already activated is
    /// harmless, since the Created and Live tests skip what is done.
    /// </summary>
    private void Awaken(GameObject go)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        OnObjectActivated(go);
        // Hooks of a child may add, move or remove siblings, so the children are copied first. The
        // copy is taken after this object's own hooks and so includes children they made; one
        // destroyed or deactivated meanwhile is dropped by the test at the top.
        var children = new GameObject[go.Transform.ChildCount];
        for (var i = 0; i < children.Length; i++) children[i] = go.Transform.GetChild(i).GameObject;
        foreach (var child in children) Awaken(child);
    }

    internal void UnloadScene(Scene scene)
    {
        // DestroyNow takes each root out of the scene, so the walk needs its own list. Objects go
        // immediately here, not at the end of the frame.
        var roots = new List<GameObject>(scene.RootCount);
        scene.GetRootObjects(roots);
        foreach (var root in roots) DestroyNow(root);
    }

    // Destruction -------------------------------------------------------------------------------

    /// <summary>Removes the object and its children at the end of this frame.</summary>
    public void Destroy(GameObject go)
    {
        // A second request for the same object is ignored. Until ApplyDestructions runs the object
        // stays active and look-ups still find it.
        if (go.DestroyRequested || go.IsDestroyed) return;
        go.DestroyRequested = true;
        _pendingDestroy.Add(go);
    }

    /// <summary>Removes the object once <paramref name="delaySeconds"/> of game time have passed (at a frame's end).</summary>
    public void Destroy(GameObject go, float delaySeconds)
    {
        if (delaySeconds <= 0f) { Destroy(go); return; }
        // DestroyRequested stays false while the delay runs, so a plain Destroy can still take the
        // object earlier; the timed entry then does nothing when it falls due. With Now at 10 and
        // a delay of 2 the entry holds Due 12 and Since 10.
        _timedDestroy.Add((go, Time.Now + delaySeconds, Time.Now));
    }

    public void Destroy(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("a transform goes only with its object");
        if (!_pendingComponentDestroy.Contains(c)) _pendingComponentDestroy.Add(c);
    }

    internal void ApplyDestructions()
    {
        // Goes backwards so that RemoveAt does not shift entries still to be visited. Objects due
        // in the same frame are therefore requested last-added first.
        for (var i = _timedDestroy.Count - 1; i >= 0; i--)
        {
            if (!Time.HasReached(_timedDestroy[i].Due, _timedDestroy[i].Since)) continue;
            Destroy(_timedDestroy[i].Target);
            _timedDestroy.RemoveAt(i);
        }
        // Destroying may request more destructions (OnDestroy code); take them in this frame too.
        for (var i = 0; i < _pendingComponentDestroy.Count; i++) DestroyComponentNow(_pendingComponentDestroy[i]);
        // Cleared only after the loop, which rereads Count and so reaches entries appended by
        // OnDestroy code. Objects requested by those hooks land in _pendingDestroy in time for the
        // next loop.
        _pendingComponentDestroy.Clear();
        for (var i = 0; i < _pendingDestroy.Count; i++) DestroyNow(_pendingDestroy[i]);
        _pendingDestroy.Clear();
    }

    private void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Read before the flag and the refresh below, which change the object's active state.
        var wasActive = go.ActiveInHierarchy;
        go.IsDestroyed = true;
        if (wasActive) go.RefreshActiveInHierarchy(); // OnDisable for the whole subtree
        DestroySubtree(go);
        // The object is unlinked last, so OnDisable and OnDestroy code can still reach its parent.
        // Only the top of the subtree is detached; descendants keep their links to each other.
        var parent = go.Transform.Parent;
        if (parent is null) go.Scene.RemoveRoot(go);
        else parent.DetachChildForDestroy(go.Transform);
    }

    /// <summary>
    /// Children are finished before the object's own components, so a child's OnDestroy runs before
    /// its parent's.
    /// </summary>
    private void DestroySubtree(GameObject go)
    {
        go.IsDestroyed = true;
        for (var i = 0; i < go.Transform.ChildCount; i++) DestroySubtree(go.Transform.GetChild(i).GameObject);
        Routines.StopAllOf(go);
        for (var i = 0; i < go.ComponentCount; i++)
        {
            var c = go.GetComponentAt(i);
            if (c.Live) Disable(c);
            DelayedCalls.CancelAllOf(c);
            c.IsDestroyed = true;
            // Animator's OnDisable unregisters as well, so UnregisterAnimator must accept an
            // animator that is no longer registered.
            if (c is Animation.Animator a) UnregisterAnimator(a);
            // A component whose object was never active has had no OnCreate, so it gets no
            // OnDestroy either.
            if (!c.Created) continue;
            try { c.RunDestroy(); }
            catch (Exception e) { Log.Error($"{c}.OnDestroy failed: {e}"); }
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.Live) Disable(c);
        Routines.StopAll(c);
        DelayedCalls.CancelAllOf(c);
        c.IsDestroyed = true;
        if (c.Created)
        {
            try { c.RunDestroy(); }
            catch (Exception e) { Log.Error($"{c}.OnDestroy failed: {e}"); }
        }
        c.GameObject.RemoveComponent(c);
    }

    // Copies ------------------------------------------------------------------------------------

    /// <summary>
    /// Copies <paramref name="template"/> and its subtree: components with their field values, with
    /// references into the subtree pointing at the copies. The copy is named "X(Clone)"; its hooks
    /// run at once when it is active.
    /// </summary>
    public GameObject Instantiate(GameObject template, Transform? parent = null, bool keepWorldPose = false)
    {
        // Maps each template object, transform and component to its copy. Keys compare by
        // identity, so a component type that overrides Equals cannot be confused with another.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var scene = parent?.GameObject.Scene ?? Scenes.ActiveScene;
        var copy = CopyTree(template, scene, parent, map, root: true);
        if (keepWorldPose)
        {
            // Done after parenting, since CopyFrom alone does not account for the new parent.
            // Scale stays as CopyFrom left it.
            copy.Transform.Position = template.Transform.Position;
            copy.Transform.Rotation = template.Transform.Rotation;
        }
        // Must come before Awaken, or the copy's first hooks would act on the template's objects.
        FixReferences(map);
        if (copy.ActiveInHierarchy) Awaken(copy);
        return copy;
    }

    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, Scenes.ActiveScene, null, map, root: true);
        // The pose is set before Awaken, so OnCreate and OnEnable already see the final position.
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        FixReferences(map);
        if (copy.ActiveInHierarchy) Awaken(copy);
        return copy;
    }

    private GameObject CopyTree(GameObject source, Scene scene, Transform? parent, Dictionary<object, object> map, bool root)
    {
        // Built inactive so that no hook runs before every reference is in place.
        var copy = new GameObject(scene, root ? source.Name + "(Clone)" : source.Name, parent, source.Transform is UI.RectTransform, startInactive: true)
        {
            Tag = source.Tag,
        };
        map[source] = copy;
        // Transforms are skipped by the component loop below because the new object has its own,
        // so they need this entry for references to them to be redirected.
        map[source.Transform] = copy.Transform;
        copy.Transform.CopyFrom(source.Transform);
        for (var i = 0; i < source.ComponentCount; i++)
        {
            var c = source.GetComponentAt(i);
            if (c is Transform || c.IsDestroyed) continue;
            var clone = c.ShallowCopy();
            clone.ResetForClone();
            map[c] = clone;
            copy.AttachQuietly(clone);
        }
        for (var i = 0; i < source.Transform.ChildCount; i++)
            CopyTree(source.Transform.GetChild(i).GameObject, scene, copy.Transform, map, root: false);
        // Restores the template's own active flag without running hooks, so a child that was
        // switched off in the template is off in the copy.
        copy.SetActiveQuietly(source.ActiveSelf);
        return copy;
    }

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ReferenceFields = new();

    /// <summary>
    /// Runs each clone's OnCloned as soon as its own fields are done. Other clones may still hold
    /// template references then, so OnCloned should not read through them.
    /// </summary>
    private static void FixReferences(Dictionary<object, object> map)
    {
        foreach (var (original, copy) in map)
        {
            if (copy is not Component clone || clone is Transform) continue;
            foreach (var f in FieldsOf(clone.GetType()))
            {
                var value = f.GetValue(clone);
                switch (value)
                {
                    case null:
                        continue;
                    // Goes by the value's runtime type, so a field declared as an interface is
                    // redirected too. A reference to something outside the subtree is not in the
                    // map and stays shared with the template.
                    case GameObject or Component when map.TryGetValue(value, out var mapped):
                        f.SetValue(clone, mapped);
                        break;
                    case Array arr when IsSceneRefType(arr.GetType().GetElementType()!):
                        // The shallow copy still points at the template's array, so writing in
                        // place would alter the template. If A is in the subtree and X is not, [A,
                        // X] becomes a new array [copy of A, X].
                        var newArr = (Array)arr.Clone();
                        for (var i = 0; i < newArr.Length; i++)
                            if (newArr.GetValue(i) is { } item && map.TryGetValue(item, out var m)) newArr.SetValue(m, i);
                        f.SetValue(clone, newArr);
                        break;
                    case IList list when value.GetType().IsGenericType && IsSceneRefType(value.GetType().GetGenericArguments()[0]):
                        // Lists are rebuilt for the same reason, with order and nulls kept. Other
                        // collections stay shared unless OnCloned replaces them, as Animator does
                        // with its parameter dictionary.
                        var newList = (IList)Activator.CreateInstance(value.GetType())!;
                        foreach (var item in list) newList.Add(item is not null && map.TryGetValue(item, out var mi) ? mi : item);
                        f.SetValue(clone, newList);
                        break;
                }
            }
            clone.RunCloned((Component)original);
        }
    }

    /// <summary>
    /// Tests the declared element type, so a list of an interface type or of object is not rebuilt
    /// even if it holds components.
    /// </summary>
    private static bool IsSceneRefType(Type t) => typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);

    private static FieldInfo[] FieldsOf(Type type) => ReferenceFields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Climbs level by level because GetFields on a derived type leaves out private fields of
        // its bases. Component's own fields are excluded, and readonly fields count only when
        // declared as an object or component type.
        for (var x = t; x is not null && x != typeof(Component); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly || IsSceneRefType(f.FieldType)) fields.Add(f);
        return fields.ToArray();
    });

    // Look-ups ----------------------------------------------------------------------------------

    /// <summary>The first active object with this tag in the active and the persistent scene, or null.</summary>
    public GameObject? FindWithTag(string tag) =>
        FindIn(Scenes.ActiveScene, tag, byTag: true) ?? FindIn(Scenes.PersistentScene, tag, byTag: true);

    /// <summary>Every active object with this tag (active scene first, then the persistent one).</summary>
    public void FindAllWithTag(string tag, List<GameObject> results)
    {
        // Matches are appended; results is not cleared first.
        CollectIn(Scenes.ActiveScene, tag, results);
        CollectIn(Scenes.PersistentScene, tag, results);
    }

    /// <summary>How many active objects carry this tag (a second copy of a kept object counts: the usual singleton check).</summary>
    public int CountWithTag(string tag) => CountIn(Scenes.ActiveScene, tag) + CountIn(Scenes.PersistentScene, tag);

    /// <summary>The first active object with this name anywhere, or null.</summary>
    public GameObject? Find(string name) =>
        FindIn(Scenes.ActiveScene, name, byTag: false) ?? FindIn(Scenes.PersistentScene, name, byTag: false);

    /// <summary>The first object with this name, active or not, anywhere (tools and replay scripts).</summary>
    public GameObject? FindIncludingInactive(string name) =>
        FindAny(Scenes.ActiveScene, name) ?? FindAny(Scenes.PersistentScene, name);

    /// <summary>
    /// Searches root by root, the active scene before the persistent one, and stops at the first
    /// match.
    /// </summary>
    public T? FindObjectOfType<T>() where T : class
    {
        for (var s = 0; s < 2; s++)
        {
            var scene = s == 0 ? Scenes.ActiveScene : Scenes.PersistentScene;
            for (var i = 0; i < scene.RootCount; i++)
            {
                var c = scene.GetRoot(i).GetComponentInChildren<T>();
                if (c is not null) return c;
            }
        }
        return null;
    }

    private static GameObject? FindIn(Scene scene, string key, bool byTag)
    {
        for (var i = 0; i < scene.RootCount; i++)
        {
            var found = FindIn(scene.GetRoot(i), key, byTag);
            if (found is not null) return found;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string key, bool byTag)
    {
        // An inactive object hides its whole subtree, so the search does not descend into it. The
        // match below is exact and case-sensitive, and a parent wins over its children.
        if (!go.ActiveInHierarchy) return null;
        if ((byTag ? go.Tag : go.Name) == key) return go;
        for (var i = 0; i < go.Transform.ChildCount; i++)
        {
            var found = FindIn(go.Transform.GetChild(i).GameObject, key, byTag);
            if (found is not null) return found;
        }
        return null;
    }

    private static GameObject? FindAny(Scene scene, string name)
    {
        for (var i = 0; i < scene.RootCount; i++)
        {
            var found = FindAny(scene.GetRoot(i), name);
            if (found is not null) return found;
        }
        return null;
    }

    private static GameObject? FindAny(GameObject go, string name)
    {
        // Only destroyed objects are passed over; inactive ones are matched and searched.
        if (go.IsDestroyed) return null;
        if (go.Name == name) return go;
        for (var i = 0; i < go.Transform.ChildCount; i++)
        {
            var found = FindAny(go.Transform.GetChild(i).GameObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static int CountIn(Scene scene, string tag)
    {
        var n = 0;
        for (var i = 0; i < scene.RootCount; i++) n += CountIn(scene.GetRoot(i), tag);
        return n;
    }

    /// <summary>
    /// Goes on below a match: a tagged object with one tagged active child counts as 2.
    /// </summary>
    private static int CountIn(GameObject go, string tag)
    {
        if (!go.ActiveInHierarchy) return 0;
        var n = go.Tag == tag ? 1 : 0;
        for (var i = 0; i < go.Transform.ChildCount; i++) n += CountIn(go.Transform.GetChild(i).GameObject, tag);
        return n;
    }

    private static void CollectIn(Scene scene, string tag, List<GameObject> results)
    {
        for (var i = 0; i < scene.RootCount; i++) CollectIn(scene.GetRoot(i), tag, results);
    }

    /// <summary>
    /// Adds parents before their children, in tree order, and also continues below a match.
    /// </summary>
    private static void CollectIn(GameObject go, string tag, List<GameObject> results)
    {
        if (!go.ActiveInHierarchy) return;
        if (go.Tag == tag) results.Add(go);
        for (var i = 0; i < go.Transform.ChildCount; i++) CollectIn(go.Transform.GetChild(i).GameObject, tag, results);
    }
}
