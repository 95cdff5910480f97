/*
 * Turns trigger and collision callbacks into an ordered list of strings, so a test can compare a
 * whole sequence of events at once.
 */
using Slowblade.Engine.Core;
using Slowblade.Engine.Physics;

namespace Slowblade.Engine.Tests.Physics;

/// <summary>Writes every physics event it hears as "Enter:Other", "Stay:Other", "Exit:Other" or "Collision:Other".</summary>
internal sealed class EventRecorder : Component, ITriggerHandler, ICollisionHandler
{
    public List<string> events = new();
    public Action<Collider>? onEnter;

    public void OnTriggerEnter(Collider other)
    {
        events.Add("Enter:" + other.Name);
        // Runs after the entry is written, so the log holds the event even when the callback
        // destroys or reparents objects.
        onEnter?.Invoke(other);
    }

    public void OnTriggerStay(Collider other) => events.Add("Stay:" + other.Name);

    public void OnTriggerExit(Collider other) => events.Add("Exit:" + other.Name);

    public void OnCollisionEnter(Collision collision) => events.Add("Collision:" + collision.Collider.Name);

    public int Count(string entry) => events.Count(e => e == entry);
}
