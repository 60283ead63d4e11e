using System.Numerics;
using Engine;
using Engine.UI;

namespace Mirelo;

/// <summary>One element a keyboard or pad can focus: what the focus ring frames, what confirm does
/// (default: click the element's button) and what left/right do (default: move the focus).</summary>
public sealed class UiFocusItem(RectTransform rect, Action? press = null, Action<int>? step = null)
{
    public readonly RectTransform rect = rect;
    public readonly Action? press = press;
    public readonly Action<int>? step = step;

    /// <summary>Confirm on this item: its own action, else a click of its interactable button.</summary>
    public void Press()
    {
        if (press != null) { press(); return; }
        var button = rect.GetComponent<Button>();
        if (button != null && button.IsInteractable()) button.onClick.Invoke();
    }
}

/// <summary>A screen or dialog that takes keyboard and pad presses while it is the topmost one. Its items
/// are read again at each move (a settings tab changes them); cancel runs <see cref="onCancel"/>.</summary>
public sealed class UiFocusLayer(Component owner, Func<IReadOnlyList<UiFocusItem>> items)
{
    public readonly Component owner = owner;
    public readonly Func<IReadOnlyList<UiFocusItem>> items = items;
    public Action? onCancel;
    /// <summary>While false the layer still blocks what is under it but takes no press (fading in).</summary>
    public Func<bool> isReady = () => true;
    /// <summary>False for dialogs that answer the confirm and cancel signals themselves: the layer then
    /// only moves the focus and keeps the screens under it from reacting.</summary>
    public bool takesButtons = true;
    /// <summary>The field key that opened this screen (its signal type): pressed again, it closes the
    /// screen as cancel does. Null: the key does nothing here.</summary>
    public Type? toggledBy;
    /// <summary>False for a layer whose element is plain to see (a balloon waiting to be closed): no ring.</summary>
    public bool showsRing = true;
    public int index;
    internal GameObject? ring;

    public UiFocusItem? current
    {
        get
        {
            var list = items();
            if (list.Count == 0) return null;
            index = Math.Clamp(index, 0, list.Count - 1);
            return list[index];
        }
    }
}

/// <summary>The stack of screens and dialogs that keyboard and pad drive (<see cref="GameInput.focus"/>).
/// Only the topmost layer takes a press; a layer leaves when its owner is destroyed, so a dialog fading
/// out still holds the press that closed it. The focused item wears a ring.</summary>
public sealed class UiFocus
{
    /// <summary>Colour of the focus ring.</summary>
    public static readonly Color RingColor = new(0.55f, 0.42f, 0.86f, 1f);
    /// <summary>How far the ring stands out around the focused element, in reference units.</summary>
    public const float RingMargin = 10f;

    readonly List<UiFocusLayer> _layers = new();

    /// <summary>The topmost live layer, or null (the field takes the buttons).</summary>
    public UiFocusLayer? top
    {
        get
        {
            Prune();
            return _layers.Count > 0 ? _layers[^1] : null;
        }
    }

    public bool isEmpty => top == null;

    public void Push(UiFocusLayer layer)
    {
        Remove(layer);
        _layers.Add(layer);
        layer.index = 0;
        ShowRing(layer);
    }

    public void Remove(UiFocusLayer layer)
    {
        if (!_layers.Remove(layer)) return;
        DestroyRing(layer);
        if (top is { } under) ShowRing(under);
    }

    /// <summary>Moves the focus of the top layer (up/down along the items; left/right steps the item or
    /// moves along too).</summary>
    public void Navigate(Vector2 direction)
    {
        var layer = top;
        if (layer == null || !layer.isReady()) return;
        var list = layer.items();
        if (list.Count == 0) return;
        int dx = Math.Sign(MathF.Round(direction.X)), dy = Math.Sign(MathF.Round(direction.Y));
        if (dx != 0 && Math.Abs(direction.X) >= Math.Abs(direction.Y))
        {
            if (layer.current?.step is { } step) step(dx);
            else layer.index = Math.Clamp(layer.index + dx, 0, list.Count - 1);
        }
        else if (dy != 0) layer.index = Math.Clamp(layer.index - dy, 0, list.Count - 1);
        ShowRing(layer);
    }

    /// <summary>A confirm press: the top layer presses its focused item. False when no layer took it.</summary>
    public bool Confirm()
    {
        var layer = top;
        if (layer == null) return false;
        if (layer.takesButtons && layer.isReady()) layer.current?.Press();
        // A press that opened a page or dialog over this layer leaves the focus under it alone.
        if (top == layer) ShowRing(layer);
        return true;
    }

    /// <summary>A cancel press: the top layer closes. False when no layer took it.</summary>
    public bool Cancel()
    {
        var layer = top;
        if (layer == null) return false;
        if (layer.takesButtons && layer.isReady()) layer.onCancel?.Invoke();
        return true;
    }

    /// <summary>A field key (menu, settings) while screens are up: it closes the top layer when that
    /// layer is the screen it opens. False when the top layer is another one (a dialog keeps the key).</summary>
    public bool Toggle(Type fieldKey)
    {
        var layer = top;
        if (layer == null || layer.toggledBy != fieldKey) return false;
        if (layer.takesButtons && layer.isReady()) layer.onCancel?.Invoke();
        return true;
    }

    /// <summary>Puts the ring on the top layer's focused item again (after its items changed).</summary>
    public void Refresh(UiFocusLayer layer)
    {
        if (top == layer) ShowRing(layer);
    }

    void Prune()
    {
        for (int i = _layers.Count - 1; i >= 0; i--)
            if (!_layers[i].owner) _layers.RemoveAt(i);
    }

    static void ShowRing(UiFocusLayer layer)
    {
        var item = layer.current;
        if (item == null || !item.rect || !layer.showsRing) { DestroyRing(layer); return; }
        if (layer.ring == null || !layer.ring)
        {
            var ring = new GameObject("FocusRing");
            var image = ring.AddComponent<Image>();
            image.spriteName = "PanelOutline";
            image.type = Image.Type.Sliced;
            image.color = RingColor;
            image.raycastTarget = false;
            layer.ring = ring;
        }
        var rt = RectTransform.Of(layer.ring);
        layer.ring.transform.SetParent(item.rect.transform, false);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = new Vector2(RingMargin * 2, RingMargin * 2);
        layer.ring.SetActive(true);
    }

    static void DestroyRing(UiFocusLayer layer)
    {
        if (layer.ring != null && layer.ring) EngineObject.Destroy(layer.ring);
        layer.ring = null;
    }
}
