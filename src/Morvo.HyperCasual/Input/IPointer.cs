using System.Numerics;

namespace Morvo;

/// <summary>Read view of one pointer record of <see cref="FullScreenInputHandler"/>.</summary>
public interface IPointer
{
    /// <summary>Last reported position, pixels, origin bottom-left.</summary>
    Vector2 ScreenPosition { get; }

    /// <summary><see cref="ScreenPosition"/> ÷ the shorter screen side.</summary>
    Vector2 NormalizedScreenPosition { get; }

    /// <summary>Position at the last down (or the last <see cref="ResetDownPointer"/>), pixels.</summary>
    Vector2 DownScreenPosition { get; }

    Vector2 DownScreenPositionDelta { get; }

    Vector2 DownNormalizedScreenPosition { get; }

    Vector2 DownNormalizedScreenPositionDelta { get; }

    bool Down { get; }

    int Id { get; }

    /// <summary>Wall-clock time (UTC) of the last down.</summary>
    DateTime DownTime { get; }

    void ResetDownPointer();
}
