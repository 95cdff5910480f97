namespace Slowblade.Engine.Templates;

/// <summary>A template fault located in its file; the loader logs it once and yields no template.</summary>
internal sealed class TemplateException : Exception
{
    public TemplateException(string message, bool alreadyReported = false)
        : base(message)
    {
        AlreadyReported = alreadyReported;
    }

    /// <summary>True when a dependency already logged the fault (a malformed nested asset).</summary>
    public bool AlreadyReported { get; }
}
