using System.Collections;
using Pulvana.Platform.Physics;

namespace Pulvana.Platform;

/// <summary>A behaviour attached to a game object. Steps run in object creation order on the main thread.</summary>
// Which frame steps a component type overrides is read from its methods once per type (World); a natively compiled
// game keeps those methods' descriptions for that.
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(StepMethods)]
public abstract class Component
{
    internal const System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes StepMethods =
        System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods;

    private bool _enabled = true;

    /// <summary>Counts every change of any component's enabled flag, so a pass over components that could not start may be skipped.</summary>
    internal static int enableFlips;

    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public Game game => gameObject.game;
    public string name => gameObject.name;
    public string tag => gameObject.tag;

    /// <summary>Disabled components skip their frame steps but keep receiving direct calls.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Interlocked.Increment(ref enableFlips);
        }
    }

    internal bool started;
    internal bool awoken;

    /// <summary>
    /// True for a component whose frame steps only animate looks (a bobbing lantern, a spinning crate): with no
    /// window nothing would see them, so a headless game starts it but never steps it. Read once, on the frame
    /// after it was added.
    /// </summary>
    protected internal virtual bool onlyMovesLooks => false;

    /// <summary>Once, when the component is added.</summary>
    protected internal virtual void Awake() { }
    /// <summary>Once, before the component's first frame step.</summary>
    protected internal virtual void Start() { }
    /// <summary>Every frame.</summary>
    protected internal virtual void Update() { }
    /// <summary>Every frame, after every object's movement.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>When the object is removed (or its scene unloads).</summary>
    protected internal virtual void OnDestroy() { }
    /// <summary>This object's collider began to overlap a trigger, or this trigger began to be overlapped.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    /// <summary>The overlap that began with <see cref="OnTriggerEnter"/> ended.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }
    /// <summary>This object's character body touched a collider during its move; once per collider per move.</summary>
    protected internal virtual void OnBodyHit(BodyHit hit) { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    /// <summary>Starts a timed routine owned by this component's object; it stops when the object goes.</summary>
    public Routine StartCoroutine(IEnumerator routine) => game.Routines.Start(this, routine);

    public void StopCoroutine(Routine? routine) { if (routine != null) game.Routines.Stop(routine); }

    public void StopAllCoroutines() => game.Routines.StopAll(this);
}
