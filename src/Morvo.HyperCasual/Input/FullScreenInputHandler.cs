using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Input;
using Slowblade.Engine.Rendering;

namespace Morvo;

/// <summary>
/// The whole screen as one touch surface: an event-system raycaster that reports a hit for every
/// on-screen pointer, ranked below every canvas, so presses that no UI takes reach this object (the
/// scene controller on it or a parent forwards them back here). Keeps one record per pointer id and
/// one merged main pointer: down from any down until any up, at whichever pointer reported last.
/// Allocates only when it first sees a pointer id.
/// </summary>
public sealed partial class FullScreenInputHandler : RaycasterModule
{
    /// <summary>Id of the merged main pointer (the smallest 32-bit integer).</summary>
    public const int MainPointerId = int.MinValue;

    /// <summary>The hit is reported in front of this object (the event camera); none reports the handler's own pose.</summary>
    public Camera? attachedCamera;

    /// <summary>Distance of the reported hit in front of the camera, world units.</summary>
    public float distanceFromCamera;

    private readonly List<int> staleIds = new(4);
    private Dictionary<int, Pointer>? pointers;
    private Pointer? mainPointer;

    public Pointer MainPointer => mainPointer ??= new Pointer(this, MainPointerId);

    /// <summary><paramref name="screenPosition"/> (pixels) ÷ the shorter side of the running game's screen.</summary>
    public static Vector2 NormalizePointer(Vector2 screenPosition)
    {
        var app = EngineRuntime.Current.Application;
        return NormalizePointer(screenPosition, app.ScreenWidth, app.ScreenHeight);
    }

    /// <summary><paramref name="screenPosition"/> ÷ min(width, height); a screen side of 0 or less counts as 1 pixel.</summary>
    public static Vector2 NormalizePointer(Vector2 screenPosition, int width, int height)
        => screenPosition / Math.Max(1, Math.Min(width, height));

    public override void Raycast(PointerEventData pointer, List<RaycastResult> results)
    {
        var app = Engine.Application;
        var position = pointer.Position;
        if (position.X < 0f || position.Y < 0f || position.X >= app.ScreenWidth || position.Y >= app.ScreenHeight)
        {
            return;
        }

        var eye = attachedCamera.IsAlive() ? attachedCamera.Transform : Transform;
        var forward = eye.Forward;
        results.Add(new RaycastResult(
            GameObject,
            this,
            SortingOrder: 0,
            Depth: 0,
            Distance: distanceFromCamera,
            WorldPosition: eye.Position + (forward * distanceFromCamera),
            WorldNormal: -forward,
            ScreenPosition: position));

        var frame = Engine.Time.FrameCount;
        var main = MainPointer;
        main.UpdateFrame = frame;
        main.ScreenPosition = position;
        var record = GetOrCreate(pointer.PointerId);
        record.UpdateFrame = frame;
        record.ScreenPosition = position;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        var frame = Engine.Time.FrameCount;
        var now = Engine.WallClock.UtcNow;
        GetOrCreate(eventData.PointerId).OnDown(eventData.Position, frame, now);
        MainPointer.OnDown(eventData.Position, frame, now);
    }

    /// <summary>Any pointer lifting releases the main pointer, even while another stays down.</summary>
    public void OnPointerUp(PointerEventData eventData)
    {
        GetOrCreate(eventData.PointerId).Down = false;
        MainPointer.Down = false;
    }

    /// <summary>True when any per-id record is down.</summary>
    public bool AnyDown()
    {
        if (pointers is null)
        {
            return false;
        }

        foreach (var pointer in pointers.Values)
        {
            if (pointer.Down)
            {
                return true;
            }
        }

        return false;
    }

    public IPointer? GetPointer(int id) => pointers is not null && pointers.TryGetValue(id, out var pointer) ? pointer : null;

    public IEnumerable<IPointer> GetPointers()
    {
        if (pointers is null)
        {
            yield break;
        }

        foreach (var pointer in pointers.Values)
        {
            yield return pointer;
        }
    }

    /// <summary>Drops records not reported this frame, releasing the main pointer for each; the game does not call it.</summary>
    public void ManualLateUpdate()
    {
        if (pointers is null)
        {
            return;
        }

        var frame = Engine.Time.FrameCount;
        staleIds.Clear();
        foreach (var pointer in pointers.Values)
        {
            if (pointer.UpdateFrame < frame)
            {
                staleIds.Add(pointer.Id);
            }
        }

        for (var i = 0; i < staleIds.Count; i++)
        {
            pointers.Remove(staleIds[i]);
            MainPointer.Down = false;
        }
    }

    internal Vector2 Normalize(Vector2 screenPosition)
    {
        var app = Engine.Application;
        return NormalizePointer(screenPosition, app.ScreenWidth, app.ScreenHeight);
    }

    private Pointer GetOrCreate(int id)
    {
        pointers ??= new Dictionary<int, Pointer>();
        if (!pointers.TryGetValue(id, out var pointer))
        {
            pointer = new Pointer(this, id);
            pointers.Add(id, pointer);
        }

        return pointer;
    }
}
