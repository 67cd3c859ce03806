using System.Collections;
using Duskvane.Engine.Input;

namespace Duskvane.Engine.Core;

/// <summary>
/// Base of every game class. The engine calls the hooks below, all optional:
/// <list type="bullet">
/// <item><see cref="Awake"/> once, when the object is first active (after the whole scene or template is built).</item>
/// <item><see cref="OnEnable"/> each time the behaviour becomes enabled on an active object; <see cref="OnDisable"/> on the way back.</item>
/// <item><see cref="Start"/> once, at step 7 of the first frame it is enabled, before its first <see cref="Update"/>.</item>
/// <item><see cref="Update"/> every frame at step 7, <see cref="LateUpdate"/> at step 9, in creation order.</item>
/// <item><see cref="OnDestroy"/> once, at the end of the frame the object was destroyed in, if it ever woke.</item>
/// <item>Trigger and collision reports after each physics step (step 6).</item>
/// </list>
/// An exception in a hook is logged with the object's name; the frame goes on.
/// Coroutines end when the object is deactivated or destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    private bool isEnabled = true;

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool EnableCalled { get; set; }
    internal bool HasHookUpdate { get; set; }
    internal bool HasHookLateUpdate { get; set; }
    internal int CoroutineCount { get; set; }

    /// <summary>Whether the behaviour itself is switched on. Hooks run only when enabled and the object is active.</summary>
    public bool Enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value)
            {
                return;
            }
            isEnabled = value;
            if (IsAttached && !IsDestroyed)
            {
                Process.Lifecycle.EnabledChanged(this);
            }
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsAttached && !IsDestroyed && isEnabled && GameObject.ActiveInHierarchy;

    /// <summary>The process's clock.</summary>
    protected Clock Time => Process.Clock;

    /// <summary>The process's input.</summary>
    protected InputState Input => Process.Input;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>A trigger collider started overlapping one of this object's colliders.</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>A trigger overlap ended.</summary>
    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>A solid contact began.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    /// <summary>A solid contact ended.</summary>
    protected internal virtual void OnCollisionExit(Collision collision)
    {
    }

    /// <summary>Starts a coroutine; it runs at once up to its first yield.</summary>
    /// <remarks>
    /// Yield <c>null</c> for the next frame, <see cref="WaitForSeconds"/> for game time,
    /// <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForEndOfFrame"/>, <see cref="WaitUntil"/>,
    /// another <see cref="Coroutine"/> or a nested <see cref="IEnumerator"/>.
    /// </remarks>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Process.Coroutines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null)
        {
            Process.Coroutines.Stop(routine);
        }
    }

    public void StopAllCoroutines()
    {
        if (IsAttached)
        {
            Process.Coroutines.StopAll(this);
        }
    }
}
