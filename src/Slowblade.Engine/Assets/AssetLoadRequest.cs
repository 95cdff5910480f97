namespace Slowblade.Engine.Assets;

/// <summary>
/// An asset load in flight (<see cref="AssetStore.LoadAsync{T}"/>). Poll <see cref="IsDone"/>, or
/// wait for it in a routine (<c>yield return new WaitUntil(() => request.IsDone)</c>); then
/// <see cref="Asset"/> is the asset, or null when it was missing or malformed (logged once).
/// </summary>
public sealed class AssetLoadRequest
{
    internal AssetLoadRequest(string path, Type assetType)
    {
        Path = path;
        AssetType = assetType;
    }

    public string Path { get; }

    /// <summary>The type that was asked for.</summary>
    public Type AssetType { get; }

    public bool IsDone { get; private set; }

    /// <summary>Null until <see cref="IsDone"/>, and after it when the asset could not be loaded.</summary>
    public object? Asset { get; private set; }

    /// <summary>0 while loading, 1 when done.</summary>
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>Raised once on the main thread when the request completes.</summary>
    public event Action<AssetLoadRequest>? Completed;

    internal void Complete(object? asset)
    {
        Asset = asset;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
