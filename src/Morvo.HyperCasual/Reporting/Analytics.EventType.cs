namespace Morvo.HyperCasual.Reporting;

public sealed partial class Analytics
{
    public enum EventType
    {
        AppOpen = 0,
        LevelStart = 1,
        LevelEnd = 2,
        Custom = 3,
    }

    /// <summary>Which name a parameter gets: the back end's standard level-name or index name, or its own.</summary>
    public enum ParamType
    {
        LevelName = 0,
        Index = 1,
        Custom = 2,
    }

    public enum ValueType
    {
        Int = 0,
        Float = 1,
        String = 2,
        Boolean = 3,
    }
}
