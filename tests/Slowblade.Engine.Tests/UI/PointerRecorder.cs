/*
 * Appends one string per pointer event to a single list in arrival order, so a test can check
 * which object was reached and in what sequence, or that nothing arrived.
 */
using Slowblade.Engine.Core;
using Slowblade.Engine.Input;

namespace Slowblade.Engine.Tests.UI;

/// <summary>Writes "down:name", "up:name", "click:name" for every pointer event it receives.</summary>
internal sealed class PointerRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string> log = new();

    public void OnPointerDown(PointerEventData eventData) => log.Add("down:" + Name);

    public void OnPointerUp(PointerEventData eventData) => log.Add("up:" + Name);

    public void OnPointerClick(PointerEventData eventData) => log.Add("click:" + Name);
}
