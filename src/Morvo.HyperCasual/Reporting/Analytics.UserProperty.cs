namespace Morvo.HyperCasual.Reporting;

public sealed partial class Analytics
{
    /// <summary>User properties as (key, value) pairs, in the order given.</summary>
    public sealed class UserProperty
    {
        public UserProperty(IReadOnlyList<KeyValuePair<string, string>> pairs)
        {
            Pairs = pairs;
        }

        public IReadOnlyList<KeyValuePair<string, string>> Pairs { get; }
    }
}
