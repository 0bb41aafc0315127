/*
 * Ties a component to its scene object and gives behaviours an enabled flag and overridable
 * callbacks. Component keeps only a reference to its owner and forwards most calls to that object
 * or to its runtime. Behaviour builds on this: a change of Enabled goes to
 * Lifecycle.RefreshEnabled, and the virtual methods are the points where subclasses add their
 * code.
 */
using System.Collections;

namespace Bulwark.Engine;

/// <summary>A part of one scene object. Subclasses add behaviour through the lifecycle methods of <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? owner;
    /// <summary>
    /// Neither public nor marked [SerializeField], so Cloner does not copy these: a fresh copy is
    /// not awakened and owns no routines of its source.
    /// </summary>
    internal long creationIndex;
    internal bool awakened;
    internal List<Routine>? routines;

    /// <summary>
    /// Throws until Attach has run, and so do the members that go through it, such as Transform,
    /// Name and GetComponent. Runtime does not: it falls back to the current runtime.
    /// </summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform Transform => SceneObject.Transform;
    public string Name { get => SceneObject.Name; set => SceneObject.Name = value; }
    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }

    /// <summary>The runtime of the object's scene; the current runtime for prototypes.</summary>
    public Runtime Runtime => owner?.Scene?.Runtime ?? Runtime.Require();
    public GameTime Time => Runtime.Time;
    public Rng Rng => Runtime.Rng;

    /// <summary>
    /// Sets only the back reference. The caller must also add the component to the object's own
    /// list, as Cloner does.
    /// </summary>
    internal void Attach(SceneObject obj) => owner = obj;
    /// <summary>
    /// For checks that must work on an unattached component, where SceneObject would throw.
    /// </summary>
    internal SceneObject? OwnerOrNull => owner;

    public bool CompareTag(string tag) => SceneObject.Tag == tag;
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    // ---- timed routines --------------------------------------------------------------------

    /// <summary>Starts a routine owned by this component; it runs at once up to its first yield.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        // Null and routines owned by another component are ignored, so a component can stop only
        // its own.
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    /// <summary>Stops every routine this component started (and only those).</summary>
    public void StopAllRoutines()
    {
        if (routines is null) return;
        // Loops over a copy, so the list may change while routines are being stopped.
        foreach (var r in routines.ToArray()) r.Stop();
        routines.Clear();
    }

    // ---- object helpers --------------------------------------------------------------------

    public static void Destroy(EngineObject? obj, float delaySeconds = 0f) => Runtime.Require().Destroy(obj, delaySeconds);

    /// <summary>
    /// Uses this component's runtime, whereas the static Destroy has no instance to ask and takes
    /// the current one.
    /// </summary>
    public T Instantiate<T>(T original) where T : EngineObject => Runtime.Instantiate(original);
    public T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject =>
        Runtime.Instantiate(original, parent, worldPositionStays);
    public T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject =>
        Runtime.Instantiate(original, position, rotation, parent);

    public SceneObject? FindWithTag(string tag) => Runtime.FindWithTag(tag);
    public T? FindObjectOfType<T>() where T : class => Runtime.FindObjectOfType<T>();

    /// <summary>
    /// Reads the field rather than Name, so an unattached component can still be printed.
    /// </summary>
    public override string ToString() => owner is null ? GetType().Name : $"{owner.Name} ({GetType().Name})";
}

/// <summary>A component with an enabled flag and the lifecycle calls.</summary>
public abstract class Behaviour : Component
{
    /// <summary>
    /// The attribute is what makes Cloner copy this non-public field. The copy writes the field
    /// directly, without the Enabled setter, so cloning a disabled behaviour triggers no refresh.
    /// </summary>
    [SerializeField] internal bool enabled = true;
    /// <summary>
    /// Like started below, not copied by Cloner, so a copy begins with both false.
    /// </summary>
    internal bool enableCalled;
    internal bool started;

    public bool Enabled
    {
        get => enabled;
        set
        {
            // Setting the same value again does nothing. Otherwise the field is written before the
            // refresh, which therefore sees the new state.
            if (enabled == value) return;
            enabled = value;
            Lifecycle.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && OwnerOrNull is { activeInHierarchy: true } && !IsDestroyed;

    /// <summary>
    /// These bodies are empty, so a direct subclass can override without calling the base, as
    /// PostProcessVolume does. A class deriving from another behaviour must call it if that one
    /// does work there.
    /// </summary>
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // Physics messages, sent after a physics step to enabled behaviours of active objects.
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    protected internal virtual void OnTriggerStay(Physics.Collider other) { }
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }
    protected internal virtual void OnCollisionEnter(Physics.Collision collision) { }
    protected internal virtual void OnCollisionStay(Physics.Collision collision) { }
    protected internal virtual void OnCollisionExit(Physics.Collision collision) { }
    protected internal virtual void OnParticleCollision(SceneObject other) { }
}
