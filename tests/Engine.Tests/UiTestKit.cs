/*
 * Shared helpers for the UI tests: a component that logs the pointer events it receives, a
 * shortcut for placing images, and a way to read a frame's draw commands. Box normally attaches
 * the recorder, which makes an element show up in the shared log under its name.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests;

/// <summary>Records every pointer event an object receives, as "name:event".</summary>
public sealed class UiRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// One log for all recorders keeps the order of events across elements. Being static it
    /// outlives a test, so clear it before use.
    /// </summary>
    public static readonly List<string> log = new();
    public readonly List<PointerEventData> downs = new();
    public readonly List<Vector2> drags = new();

    void Add(string e) => log.Add($"{name}:{e}");
    /// <summary>
    /// Stores a new object with just the id and position, so later changes to the event cannot
    /// alter the record.
    /// </summary>
    public void OnPointerDown(PointerEventData e) { Add("down"); downs.Add(new PointerEventData { pointerId = e.pointerId, position = e.position }); }
    public void OnPointerUp(PointerEventData e) => Add("up");
    public void OnPointerClick(PointerEventData e) => Add("click");
    public void OnBeginDrag(PointerEventData e) => Add("begin");
    public void OnDrag(PointerEventData e) { Add("drag"); drags.Add(e.position); }
    public void OnEndDrag(PointerEventData e) => Add("end");
    public void OnPointerEnter(PointerEventData e) => Add("enter");
    public void OnPointerExit(PointerEventData e) => Add("exit");
}

internal static class UiTestKit
{
    /// <summary>An image placed by its lower-left corner and size in canvas units, from the canvas's lower-left.</summary>
    public static Image Box(Transform parent, string name, float x, float y, float w, float h, Color? color = null, bool record = true)
    {
        var img = UIFactory.CreateImage(parent, name, color ?? Color.white);
        // Anchor and pivot are both the parent's lower left, so in a nested box x and y count from
        // the parent.
        img.rectTransform.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        if (record) img.gameObject.AddComponent<UiRecorder>();
        return img;
    }

    /// <summary>
    /// Copies the list, so a caller's result does not change when later frames draw.
    /// </summary>
    public static List<Draw2DCommand> Commands(World w) => w.Service<Draw2DList>().commands.ToList();
}
