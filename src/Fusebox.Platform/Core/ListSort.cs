namespace Fusebox.Platform;

/// <summary>
/// The game's one in-place list sort. Small lists get a fixed network of compare-and-swaps, larger ones
/// a stable insertion sort, so the order of equal entries is part of the game's behaviour.
/// </summary>
public static class ListSort
{
    public static void Sort<T>(List<T> list, Comparison<T> compare)
    {
        switch (list.Count)
        {
            case 0:
            case 1:
                return;
            case 2:
                CompareAndSwap(list, 0, 1, compare);
                return;
            case 3:
                CompareAndSwap(list, 0, 1, compare);
                CompareAndSwap(list, 0, 2, compare);
                CompareAndSwap(list, 1, 2, compare);
                return;
            default:
                InsertionSort(list, compare);
                return;
        }
    }

    /// <summary>Swaps only when the first entry orders strictly after the second.</summary>
    private static void CompareAndSwap<T>(List<T> list, int a, int b, Comparison<T> compare)
    {
        if (compare(list[a], list[b]) > 0)
            (list[a], list[b]) = (list[b], list[a]);
    }

    private static void InsertionSort<T>(List<T> list, Comparison<T> compare)
    {
        for (int i = 1; i < list.Count; i++)
        {
            T item = list[i];
            int j = i - 1;
            while (j >= 0 && compare(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
