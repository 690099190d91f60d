using System.Collections;
using System.Numerics;

namespace PastryMatch.Engine;

/// <summary>
/// Anything attached to a <see cref="GameObject"/>. Gives game code the engine's services in the
/// familiar shape (Time, Instantiate, Destroy, StartCoroutine, Find...), bound to the runtime that
/// owns the object, so several runtimes can run side by side on different threads.
/// </summary>
public abstract class Component
{
    public GameObject gameObject { get; internal set; } = null!;

    /// <summary>Taken out of the drawing and hit-test lists (for good: the component was destroyed).</summary>
    internal bool LeftRegistry;

    public Transform transform => gameObject.transform;

    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    public string name { get => gameObject.name; set => gameObject.name = value; }

    public GameRuntime Runtime => gameObject.Runtime;

    public Time Time => gameObject.Runtime.Time;

    public Input Input => gameObject.Runtime.Input;

    public IRandom Random => gameObject.Runtime.Random;

    public Log Debug => gameObject.Runtime.Log;

    public Prefs PlayerPrefs => gameObject.Runtime.Prefs;

    public SceneManager SceneManager => gameObject.Runtime.Scenes;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>() where T : class => gameObject.GetComponentInChildren<T>();

    public T? FindObjectOfType<T>() where T : class => Runtime.FindObjectOfType<T>();

    public List<T> FindObjectsOfType<T>() where T : class => Runtime.FindObjectsOfType<T>();

    public GameObject? FindWithTag(string tag) => Runtime.FindWithTag(tag);

    public GameObject Instantiate(Prefab template, Vector3 position, float rotationZ = 0f, Transform? parent = null)
        => Runtime.Instantiate(template, position, rotationZ, parent?.gameObject);

    public GameObject Instantiate(Prefab template) => Runtime.Instantiate(template, Vector3.Zero, 0f, null);

    public void Destroy(GameObject? obj, float delaySeconds = 0f) => Runtime.Destroy(obj, delaySeconds);

    public void Destroy(Component? component)
    {
        if (component != null) Runtime.DestroyComponent(component);
    }

    public void DontDestroyOnLoad(GameObject obj) => obj.DontDestroyOnLoad = true;

    /// <summary>The object became live: join the runtime's registries (drawing, hit tests, physics).</summary>
    internal virtual void OnRegister(GameRuntime runtime) { }

    /// <summary>The component or its object was destroyed.</summary>
    internal virtual void OnUnregister(GameRuntime runtime) { }
}

/// <summary>
/// A component with callbacks. The runtime calls, in this order within each frame:
/// Awake (once, when the object first becomes live), OnEnable, Start (before the first frame the
/// object takes part in), FixedUpdate (per physics step), pointer and contact callbacks, Update,
/// then timed routines resume, LateUpdate, and destruction of what was scheduled. OnDisable and
/// OnDestroy when the object is switched off or removed.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool Destroyed;

    internal bool HasUpdate;
    internal bool HasFixedUpdate;
    internal bool HasLateUpdate;
    internal bool HasSkippedFrame;
    internal int SkippedAt = -1;
    // The order it became live in, and which of the runtime's awake lists (AwakeBehaviours) hold it.
    internal long Serial;
    internal byte InAwakeLists;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!Awoken || !gameObject.activeInHierarchy || Destroyed) return;
            if (value) Runtime.StartsMayBeDue();
            try
            {
                if (value) OnEnable(); else OnDisable();
            }
            catch (Exception e)
            {
                Runtime.ReportException(e, $"{(value ? "OnEnable" : "OnDisable")} of {GetType().Name} on '{gameObject.name}'");
            }
        }
    }

    public bool isActiveAndEnabled => _enabled && gameObject.activeInHierarchy && !Destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// True while a frame could pass without this behaviour's FixedUpdate, Update and LateUpdate changing
    /// anything but what <see cref="OnSkippedFrame"/> does. Asked by a headless host that skips quiet
    /// frames (the level lab), after the frame's clock has moved, so <see cref="Time"/> holds that frame's
    /// time; it must change nothing itself. A behaviour that runs per step and does not say is never idle,
    /// and then no frame is skipped.
    /// </summary>
    protected internal virtual bool IsIdle => false;

    /// <summary>
    /// True while this behaviour sleeps: its FixedUpdate, Update and LateUpdate are not called and it
    /// counts as idle. A behaviour falls asleep (<see cref="Sleep"/>) only when those would change nothing
    /// until something it watches changes, and wakes (<see cref="WakeUp"/>) as soon as it does: a board of
    /// resting pieces then costs a frame nothing.
    /// </summary>
    public bool IsAsleep { get; private set; }

    protected void Sleep()
    {
        if (IsAsleep) return;
        IsAsleep = true;
        Runtime.BehaviourSlept(this);
    }

    // Called on every change a sleeper watches, awake or not: only waking costs more than a look.
    public void WakeUp()
    {
        if (!IsAsleep) return;
        IsAsleep = false;
        Runtime.BehaviourWoke(this);
    }

    /// <summary>Instead of FixedUpdate, Update and LateUpdate in a skipped frame: the bookkeeping they
    /// would have done (a countdown by <c>Time.deltaTime</c>, say), done exactly as they do it.</summary>
    protected internal virtual void OnSkippedFrame() { }

    /// <summary>The game is closing (window closed or host shut down).</summary>
    protected internal virtual void OnApplicationQuit() { }

    // Pointer callbacks on objects with a collider (the primary button, or a touch).
    protected internal virtual void OnMouseDown() { }
    /// <summary>Sent to the object the press began on, wherever the release happens.</summary>
    protected internal virtual void OnMouseUp() { }
    /// <summary>Every frame the pointer is over this object's collider.</summary>
    protected internal virtual void OnMouseOver() { }
    /// <summary>
    /// False while <see cref="OnMouseOver"/> would do nothing whatever the pointer does; lets the engine
    /// skip the hover hit test. The engine keeps the answer: one that can change says so with
    /// <see cref="GameRuntime.HoverWishesChanged"/>.
    /// </summary>
    protected internal virtual bool WantsMouseOver => true;

    // Contacts (physics).
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }

    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine) { if (routine != null) Runtime.Coroutines.Stop(routine); }

    public void StopAllCoroutines() => Runtime.Coroutines.StopAll(this);

    /// <summary>Runs <paramref name="action"/> on the game thread in the next frame, unless this behaviour is destroyed by then. Any thread may call it.</summary>
    public void Post(Action action) => Runtime.Post(() => { if (!Destroyed) action(); });

    /// <summary>Takes a task's outcome on the game thread in the frame after it ends; not at all once this behaviour is destroyed.</summary>
    public void ContinueOnGameThread(Task task, Action<Task> then)
        => Runtime.ContinueOnGameThread(task, t => { if (!Destroyed) then(t); });

    /// <inheritdoc cref="ContinueOnGameThread(Task, Action{Task})"/>
    public void ContinueOnGameThread<T>(Task<T> task, Action<Task<T>> then)
        => Runtime.ContinueOnGameThread(task, t => { if (!Destroyed) then(t); });

    /// <summary>Call a named parameterless method later, in game time (animation events and buttons use names too).</summary>
    public void Invoke(string methodName, float delaySeconds)
        => StartCoroutine(InvokeLater(methodName, delaySeconds));

    private IEnumerator InvokeLater(string methodName, float delaySeconds)
    {
        yield return new WaitForSeconds(delaySeconds);
        MessageDispatch.Send(this, methodName);
    }
}
