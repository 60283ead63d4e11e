using System.Globalization;
using Engine;

namespace OskaLib;

/// <summary>An item of an <see cref="OskaToggleGroup{T}"/>.</summary>
public interface IOskaToggleItem
{
    /// <summary><paramref name="isInitialSelect"/> is true for the first selection the group makes, so an
    /// item can skip its sound and animation while a screen is being built.</summary>
    void OnToggleSelect(bool isInitialSelect);
    void OnToggleDeselect();
}

/// <summary>An item that ignores both calls, for groups whose members need no feedback.</summary>
public class OskaToggleItem : IOskaToggleItem
{
    public virtual void OnToggleSelect(bool isInitialSelect) { }
    public virtual void OnToggleDeselect() { }
}

/// <summary>Single selection among tab-like items, in the order they were added.</summary>
public sealed class OskaToggleGroup<T> where T : IOskaToggleItem
{
    public const int NoSelect = -1;

    readonly List<T> _items = new();

    public int selectedIndex { get; private set; } = NoSelect;
    public T? selectedItem { get; private set; }
    public IReadOnlyList<T> items => _items;

    public void AddItem(T item) => _items.Add(item);

    public void AddItems(IEnumerable<T> items) => _items.AddRange(items);

    /// <summary>Selects item <paramref name="index"/>. Selecting the current item again does nothing unless
    /// <paramref name="enableReselect"/>, in which case it is deselected and selected anew.</summary>
    public void Select(int index, bool enableReselect)
    {
        if (index < 0 || index >= _items.Count)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Invalid index : {0}", index));
            return;
        }
        if (!enableReselect && index == selectedIndex) return;
        if (selectedIndex != NoSelect) selectedItem!.OnToggleDeselect();
        bool isInitial = selectedIndex == NoSelect;
        selectedIndex = index;
        selectedItem = _items[index];
        selectedItem.OnToggleSelect(isInitial);
    }
}
