namespace Twofold.Engine;

/// <summary>
/// Sets where the screen-space controls of a root object paint among the other roots: higher
/// orders paint later, on top, and take the pointer first. Roots without one count as order 0;
/// equal orders keep tree order. Only a canvas on a root object counts.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }

    /// <summary>
    /// Fills <paramref name="order"/> with the roots' indices in painting order, growing it when
    /// needed, and returns how many there are. An insertion sort: roots are few and mostly in order.
    /// Drawing and the pointer both use it, so what is on top is what takes the click.
    /// </summary>
    internal static int OrderRoots(List<SceneObject> roots, ref (int Order, int Index)[] order)
    {
        int count = roots.Count;
        if (order.Length < count) Array.Resize(ref order, Math.Max(count, order.Length * 2));
        for (int i = 0; i < count; i++)
        {
            var entry = (roots[i].GetComponent<Canvas>()?.SortOrder ?? 0, i);
            int j = i - 1;
            while (j >= 0 && order[j].Order > entry.Item1)
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = entry;
        }
        return count;
    }
}
