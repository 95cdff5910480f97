using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;

namespace Slowblade.Engine.Input;

/// <summary>
/// Turns the host's pointer readings (<see cref="GameEngine.Input"/>) into pointer events, once per
/// frame in <see cref="FramePhase.Input"/> at <see cref="Order"/> (after the host's input pump at
/// −100 and the UI layout at −50). Every reported pointer is raycast across every registered module;
/// hits rank as <see cref="RaycastResult"/> says. A press goes to the nearest
/// <see cref="IPointerDownHandler"/> up the hierarchy of the top hit; the release goes to the object
/// that received the press, wherever it happens; a click follows when the release is over the same
/// handler object. A pointer released off screen hits nothing (no click). When the window loses
/// focus (<see cref="InputState.FocusLost"/>) or the host stops reporting a held pointer, the
/// pointer is released without a click. Handler exceptions are logged and dispatch goes on.
/// Allocates only the first time it sees a pointer id.
/// </summary>
public sealed class EventSystem : IFrameSystem
{
    public const int Order = 0;

    private static readonly Action<IPointerDownHandler, PointerEventData> sendDown = static (h, d) => h.OnPointerDown(d);
    private static readonly Action<IPointerUpHandler, PointerEventData> sendUp = static (h, d) => h.OnPointerUp(d);
    private static readonly Action<IPointerClickHandler, PointerEventData> sendClick = static (h, d) => h.OnPointerClick(d);

    private readonly GameEngine engine;
    private readonly List<IRaycasterModule> modules = new();
    private readonly List<RaycastResult> results = new(16);
    private readonly List<PointerEventData> pointers = new(4);

    public EventSystem(GameEngine engine)
    {
        this.engine = engine;
        engine.AddSystem(FramePhase.Input, this, Order);
    }

    public IReadOnlyList<IRaycasterModule> Modules => modules;

    /// <summary>Pointers seen so far (one per id), pressed or not.</summary>
    public IReadOnlyList<PointerEventData> Pointers => pointers;

    public void RegisterModule(IRaycasterModule module)
    {
        if (!modules.Contains(module))
        {
            modules.Add(module);
        }
    }

    public void UnregisterModule(IRaycasterModule module) => modules.Remove(module);

    /// <summary>True while a pointer holds a press on <paramref name="target"/>.</summary>
    public bool IsPressing(GameObject target)
    {
        for (var i = 0; i < pointers.Count; i++)
        {
            if (pointers[i].held && pointers[i].PointerPress == target)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Ranks every module's hits at a screen position into <paramref name="into"/> (cleared first), top hit first.</summary>
    public void RaycastAll(PointerEventData pointer, List<RaycastResult> into)
    {
        into.Clear();
        var size = ScreenSize;
        var p = pointer.Position;
        var onScreen = p.X >= 0f && p.Y >= 0f && p.X < size.X && p.Y < size.Y;
        for (var i = 0; i < modules.Count; i++)
        {
            var before = into.Count;
            try
            {
                modules[i].Raycast(pointer, into);
            }
            catch (Exception e)
            {
                engine.Log.Exception(e, modules[i]);
            }

            if (!onScreen)
            {
                into.RemoveRange(before, into.Count - before);
            }
        }

        Rank(into);
    }

    public void RunPhase(FramePhase phase)
    {
        var input = engine.Input;
        var frame = engine.Time.FrameCount;
        for (var i = 0; i < pointers.Count; i++)
        {
            pointers[i].seenThisFrame = false;
        }

        if (input.FocusLost)
        {
            for (var i = 0; i < pointers.Count; i++)
            {
                var data = pointers[i];
                if (data.held)
                {
                    data.Frame = frame;
                    data.IsPressed = false;
                    data.Began = false;
                    data.Ended = true;
                    Release(data, click: false);
                }
            }

            return;
        }

        var readings = input.Pointers;
        for (var i = 0; i < readings.Count; i++)
        {
            var reading = readings[i];
            var data = Get(reading.Id);
            data.seenThisFrame = true;
            data.Frame = frame;
            data.Position = reading.Position;
            data.IsPressed = reading.Pressed && !reading.Ended;
            data.Began = reading.Began;
            data.Ended = reading.Ended || !reading.Pressed;

            RaycastAll(data, results);
            var top = results.Count > 0 ? results[0] : default;
            data.CurrentTarget = top.GameObject;
            data.CurrentModule = top.Module;

            if (data.Began && !data.held)
            {
                Press(data, top.GameObject);
            }

            if (data.Ended && data.held)
            {
                Release(data, click: true);
            }
        }

        for (var i = 0; i < pointers.Count; i++)
        {
            var data = pointers[i];
            if (!data.seenThisFrame && data.held)
            {
                data.Frame = frame;
                data.IsPressed = false;
                data.Began = false;
                data.Ended = true;
                Release(data, click: false);
            }
        }
    }

    /// <summary>The nearest object from <paramref name="from"/> up its hierarchy with an enabled handler of type <typeparamref name="T"/>.</summary>
    public static GameObject? FindHandler<T>(GameObject? from) where T : class, IEventSystemHandler
    {
        for (var t = from?.Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!go.IsAlive() || !go.ActiveInHierarchy)
            {
                continue;
            }

            var components = go.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i].IsActiveAndEnabled)
                {
                    return go;
                }
            }
        }

        return null;
    }

    private Vector2 ScreenSize => new(Math.Max(1, engine.Application.ScreenWidth), Math.Max(1, engine.Application.ScreenHeight));

    private static void Rank(List<RaycastResult> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && Before(item, list[j]))
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = item;
        }
    }

    private static bool Before(in RaycastResult a, in RaycastResult b)
    {
        if (!ReferenceEquals(a.Module, b.Module))
        {
            var priorityA = a.Module?.SortOrderPriority ?? int.MinValue;
            var priorityB = b.Module?.SortOrderPriority ?? int.MinValue;
            if (priorityA != priorityB)
            {
                return priorityA > priorityB;
            }
        }

        if (a.SortingOrder != b.SortingOrder)
        {
            return a.SortingOrder > b.SortingOrder;
        }

        return a.Depth != b.Depth ? a.Depth > b.Depth : a.Distance < b.Distance;
    }

    private PointerEventData Get(int id)
    {
        for (var i = 0; i < pointers.Count; i++)
        {
            if (pointers[i].PointerId == id)
            {
                return pointers[i];
            }
        }

        var data = new PointerEventData(id);
        pointers.Add(data);
        return data;
    }

    private void Press(PointerEventData data, GameObject? hit)
    {
        data.PressPosition = data.Position;
        data.RawPointerPress = hit;
        var down = FindHandler<IPointerDownHandler>(hit);
        data.PointerPress = down ?? FindHandler<IPointerClickHandler>(hit);
        data.held = true;
        if (down is not null)
        {
            Execute(down, data, sendDown);
        }
    }

    private void Release(PointerEventData data, bool click)
    {
        var press = data.PointerPress;
        data.held = false;
        if (press.IsAlive())
        {
            Execute(press, data, sendUp);
            if (click && FindHandler<IPointerClickHandler>(data.CurrentTarget) == press)
            {
                Execute(press, data, sendClick);
            }
        }

        data.PointerPress = null;
        data.RawPointerPress = null;
    }

    private void Execute<T>(GameObject target, PointerEventData data, Action<T, PointerEventData> send) where T : class
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T handler && components[i].IsActiveAndEnabled)
            {
                try
                {
                    send(handler, data);
                }
                catch (Exception e)
                {
                    engine.Log.Exception(e, components[i]);
                }
            }
        }
    }
}
