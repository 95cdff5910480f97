/*
 * Holds one pointer's state, which the owning handler writes from its raycasts and press events
 * and callers read through IPointer.
 */
using System.Numerics;

namespace Morvo;

public sealed partial class FullScreenInputHandler
{
    /// <summary>One pointer's record; the merged main pointer uses <see cref="MainPointerId"/>.</summary>
    public sealed class Pointer : IPointer
    {
        private readonly FullScreenInputHandler owner;

        internal Pointer(FullScreenInputHandler owner, int id)
        {
            this.owner = owner;
            Id = id;
        }

        public Vector2 ScreenPosition { get; internal set; }

        public Vector2 DownScreenPosition { get; internal set; }

        public bool Down { get; internal set; }

        public DateTime DownTime { get; internal set; }

        public int Id { get; }

        /// <summary>Engine frame of the last position report or down.</summary>
        public long UpdateFrame { get; internal set; }

        /// <summary>
        /// Computed on each read from the current screen size, so a resize changes it while the
        /// stored pixels stay.
        /// </summary>
        public Vector2 NormalizedScreenPosition => owner.Normalize(ScreenPosition);

        public Vector2 DownNormalizedScreenPosition => owner.Normalize(DownScreenPosition);

        public Vector2 DownScreenPositionDelta => ScreenPosition - DownScreenPosition;

        /// <summary>
        /// A 540-pixel drag on a 1080 × 1920 screen gives a length of 540 / 1080 = 0.5.
        /// </summary>
        public Vector2 DownNormalizedScreenPositionDelta => NormalizedScreenPosition - DownNormalizedScreenPosition;

        /// <summary>
        /// Zeroes both deltas mid-press; Down and DownTime stay as they were.
        /// </summary>
        public void ResetDownPointer() => DownScreenPosition = ScreenPosition;

        internal void OnDown(Vector2 position, long frame, DateTime now)
        {
            Down = true;
            // Counts as a report, so ManualLateUpdate in this frame keeps the record.
            UpdateFrame = frame;
            DownTime = now;
            ScreenPosition = position;
            DownScreenPosition = position;
        }
    }
}
