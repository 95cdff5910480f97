using System.Text;

namespace Morvo.HyperCasual.Reporting;

public sealed partial class Analytics
{
    /// <summary>A queued event: a small value holding a reference to its parameter array.</summary>
    public readonly struct Event
    {
        public Event(string? customName, Param[]? parameters)
        {
            Type = EventType.Custom;
            CustomName = customName;
            Parameters = parameters;
        }

        public Event(EventType type, Param[]? parameters)
        {
            Type = type;
            Parameters = parameters;
        }

        public EventType Type { get; }

        /// <summary>Set only for <see cref="EventType.Custom"/> events.</summary>
        public string? CustomName { get; }

        public IReadOnlyList<Param>? Parameters { get; }

        /// <summary>The custom name of a custom event, else the name of its type.</summary>
        public string Name => Type == EventType.Custom ? CustomName ?? "" : Type.ToString();

        public override string ToString()
        {
            var text = new StringBuilder("Event: ").Append(Name).Append(" Parameters: ");
            if (Parameters is not null)
            {
                for (var i = 0; i < Parameters.Count; i++)
                {
                    text.Append(Parameters[i].Name).Append('=').Append(Parameters[i].ToString()).Append(' ');
                }
            }

            return text.Append('\n').ToString();
        }
    }
}
