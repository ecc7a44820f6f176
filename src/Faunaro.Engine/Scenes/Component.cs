using System.Collections;
using System.Numerics;
using Faunaro.Engine.Audio;
using Faunaro.Engine.Core;
using Faunaro.Engine.Devices;
using Faunaro.Engine.Input;
using Faunaro.Engine.Logging;
using Faunaro.Engine.Routines;
using Faunaro.Engine.Settings;
using Faunaro.Engine.Web;

namespace Faunaro.Engine.Scenes;

/// <summary>
/// Base of everything attached to a scene object. The frame loop calls the hooks in this order:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the object is first active (for a loaded scene: after
/// every object of the scene exists, all objects in tree order), then <see cref="OnEnable"/>.</item>
/// <item><see cref="OnStart"/> once, before the first frame in which the component is active.</item>
/// <item>Every fixed step: <see cref="OnPhysicsStep"/>, then contact and trigger callbacks.</item>
/// <item>Every frame: <see cref="OnFrame"/>, then (after routines and delayed calls) <see cref="OnLateFrame"/>.</item>
/// <item><see cref="OnDisable"/> whenever it stops being active and enabled; <see cref="OnDestroy"/>
/// at the end of the frame in which it was destroyed (only if <see cref="OnCreate"/> ran).</item>
/// </list>
/// Hooks are empty virtuals; a component joins the per-frame or per-step lists only when its type
/// overrides that hook (decided once per type). Routines stop when the object is deactivated or
/// destroyed; delayed calls stop only when the component is destroyed.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private Dictionary<string, Action>? _namedCalls;

    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    protected GameRuntime Runtime => GameObject.Runtime;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    internal bool Created;
    internal bool Started;
    internal bool Live;       // OnEnable has run and OnDisable has not
    internal ComponentHooks Hooks;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Whether the component takes part in the frame; an inactive object runs none of its components.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GameObject is not null) Runtime.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && GameObject.ActiveInHierarchy && !IsDestroyed;

    internal void Attach(GameObject owner)
    {
        GameObject = owner;
        Hooks = ComponentHookCache.For(GetType());
    }

    // Hooks -------------------------------------------------------------------------------------

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnFrame() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnTriggerEnter(Component other) { }
    protected virtual void OnCollisionBegin(Component other) { }
    protected virtual void OnCollisionEnd(Component other) { }

    /// <summary>
    /// Called on the copy after <see cref="GameRuntime.Instantiate"/> has cloned this component's
    /// fields (references into the copied subtree already point at the copies). Override to drop
    /// per-instance state that must not be shared, such as lists.
    /// </summary>
    protected virtual void OnCloned(Component original) { }

    // The frame loop and the physics world call the hooks through these.
    internal void RunCreate() => OnCreate();
    internal void RunEnable() => OnEnable();
    internal void RunStart() => OnStart();
    internal void RunFrame() => OnFrame();
    internal void RunLateFrame() => OnLateFrame();
    internal void RunPhysicsStep() => OnPhysicsStep();
    internal void RunDisable() => OnDisable();
    internal void RunDestroy() => OnDestroy();
    internal void RunCloned(Component original) => OnCloned(original);
    /// <summary>Raises a contact or trigger hook (physics worlds call this on the frame thread).</summary>
    public void RaiseTriggerEnter(Component other) => OnTriggerEnter(other);
    public void RaiseCollisionBegin(Component other) => OnCollisionBegin(other);
    public void RaiseCollisionEnd(Component other) => OnCollisionEnd(other);

    // Services of the runtime --------------------------------------------------------------------

    protected GameTime Time => Runtime.Time;
    protected InputState Input => Runtime.Input;
    protected EngineLog Log => Runtime.Log;
    protected ISettingsStore Settings => Runtime.Settings;
    protected WebClient Web => Runtime.Web;
    protected SceneManager Scenes => Runtime.Scenes;
    protected Screen Screen => Runtime.Screen;
    protected DeviceServices Device => Runtime.Devices;
    protected AudioSystem Audio => Runtime.Audio;

    // Look-ups -----------------------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    // Objects ------------------------------------------------------------------------------------

    /// <summary>Creates an empty object in the active scene (at the root unless a parent is given).</summary>
    public GameObject CreateObject(string name, Transform? parent = null, bool ui = false) =>
        Runtime.Scenes.ActiveScene.Create(name, parent, ui);

    public GameObject Instantiate(GameObject template, Transform? parent = null, bool keepWorldPose = false) =>
        Runtime.Instantiate(template, parent, keepWorldPose);

    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation) =>
        Runtime.Instantiate(template, position, rotation);

    public void Destroy(GameObject target) => Runtime.Destroy(target);
    public void Destroy(GameObject target, float delaySeconds) => Runtime.Destroy(target, delaySeconds);
    public void Destroy(Component target) => Runtime.Destroy(target);
    public void KeepAcrossLoads(GameObject target) => Runtime.Scenes.KeepAcrossLoads(target);

    // Routines and delayed calls -----------------------------------------------------------------

    /// <summary>Starts a routine; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    public void StopRoutine(Routine routine) => Runtime.Routines.Stop(routine);
    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>
    /// Calls the public or private parameterless method <paramref name="methodName"/> of this component
    /// after <paramref name="delaySeconds"/> of game time. Earlier requests are not cancelled.
    /// </summary>
    public void Invoke(string methodName, float delaySeconds) =>
        Runtime.DelayedCalls.Schedule(this, methodName, ResolveNamedCall(methodName), delaySeconds, 0f);

    /// <summary>Like <see cref="Invoke"/>, then again every <paramref name="repeatSeconds"/>.</summary>
    public void InvokeRepeating(string methodName, float delaySeconds, float repeatSeconds) =>
        Runtime.DelayedCalls.Schedule(this, methodName, ResolveNamedCall(methodName), delaySeconds, repeatSeconds);

    public void CancelInvoke(string methodName) => Runtime.DelayedCalls.Cancel(this, methodName);
    public void CancelInvoke() => Runtime.DelayedCalls.Cancel(this, null);
    public bool IsInvoking(string methodName) => Runtime.DelayedCalls.IsPending(this, methodName);

    /// <summary>Calls a parameterless method of this component by name, at once.</summary>
    public void SendMessage(string methodName) => ResolveNamedCall(methodName)();

    private Action ResolveNamedCall(string methodName)
    {
        _namedCalls ??= new Dictionary<string, Action>(StringComparer.Ordinal);
        if (_namedCalls.TryGetValue(methodName, out var action)) return action;
        var method = NamedMethods.Find(GetType(), methodName)
                     ?? throw new MissingMethodException(GetType().Name, methodName);
        action = (Action)Delegate.CreateDelegate(typeof(Action), this, method);
        _namedCalls[methodName] = action;
        return action;
    }

    internal void ResetForClone()
    {
        GameObject = null!;
        _namedCalls = null;
        Created = Started = Live = false;
        IsDestroyed = false;
    }

    internal Component ShallowCopy() => (Component)MemberwiseClone();

    public override string ToString() => $"{GameObject?.Name}:{GetType().Name}";
}
