using System.Collections;
using Platform.Physics;
using Platform.Timing;

namespace Platform.Scene;

/// <summary>A component with frame calls, contact callbacks and resumable routines.</summary>
public abstract class Behaviour : Component
{
    [NonSerialized] internal bool Started;
    [NonSerialized] internal bool StartQueued;

    // Where this behaviour sits in each frame phase's list (Update, LateUpdate, FixedUpdate, OnGui), −1 if absent.
    [NonSerialized] internal readonly int[] PhaseSlots = [-1, -1, -1, -1];

    internal override void Reuse(bool enabled)
    {
        base.Reuse(enabled);
        Started = false;
        StartQueued = false;
        Array.Fill(PhaseSlots, -1);
    }

    /// <summary>Once, before the first <see cref="Update"/>.</summary>
    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    /// <summary>Immediate-mode interface, called once per drawn frame.</summary>
    protected internal virtual void OnGui(UI.Gui gui)
    {
    }

    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    protected internal virtual void OnCollisionStay(Collision collision)
    {
    }

    protected internal virtual void OnCollisionExit(Collision collision)
    {
    }

    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>A 2D collider began to overlap one of this object's 2D colliders (one of the two a trigger).</summary>
    protected internal virtual void OnTriggerEnter2D(Physics.Collider2D other)
    {
    }

    protected internal virtual void OnTriggerExit2D(Physics.Collider2D other)
    {
    }

    /// <summary>The application went to the background (true) or came back (false); see
    /// <see cref="Engine.SetApplicationPaused"/>.</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>The program is about to end; see <see cref="Engine.NotifyApplicationQuit"/>.</summary>
    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>Starts a routine; it runs to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator body) => Engine.Routines.Start(this, body);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Engine.Routines.StopAll(this);
}
