namespace Morvo.HyperCasual.Ads;

/// <summary>An asynchronous step of the in-app review: done once it has an error code (0 = no error) and, for a request, the information the launch needs.</summary>
public sealed class ReviewOperation
{
    public bool IsDone { get; private set; }

    public int ErrorCode { get; private set; }

    public object? Result { get; private set; }

    public void Complete(int errorCode, object? result = null)
    {
        ErrorCode = errorCode;
        Result = result;
        IsDone = true;
    }
}
