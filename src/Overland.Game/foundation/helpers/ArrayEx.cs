namespace Overland;

/// <summary>Small array utilities over the item records.</summary>
public static class ArrayEx
{
    /// <summary>Index of the first match; -1 for a missing array or predicate, an empty array or no match.</summary>
    public static int FindIndex<T>(T[]? array, Predicate<T>? match)
    {
        if (array == null || match == null || array.Length == 0) return -1;
        for (int i = 0; i < array.Length; i++) if (match(array[i])) return i;
        return -1;
    }

    /// <summary>The element at the index, or a new default instance when the array is missing or too short.</summary>
    public static T Get<T>(T[]? array, int index) where T : new()
    {
        if (array == null || index >= array.Length) return new T();
        return array[index];
    }

    public static T Get<T>(ref T[]? array, int index, bool setNull, bool initialize) where T : new()
    {
        if (setNull) Set(ref array, index, new T(), initialize);
        return Get(array, index);
    }

    public static void Set<T>(ref T[]? array, int index, T? element, bool initialize) where T : new()
    {
        if (index < 0) return;
        IncreseLenght(ref array, index, initialize);
        array![index] = element ?? new T();
    }

    public static void IncreseLenght<T>(ref T[]? array, int index, bool initialize) where T : new()
    {
        if (index < 0) return;
        if (array == null) array = new T[index + 1];
        else if (array.Length < index + 1)
        {
            var grown = new T[index + 1];
            Array.Copy(array, grown, array.Length);
            array = grown;
        }
        if (initialize) Initalize(ref array);
    }

    public static void Initalize<T>(ref T[]? array) where T : new()
    {
        array ??= Array.Empty<T>();
        for (int i = 0; i < array.Length; i++) if (array[i] == null) array[i] = new T();
    }

    public static void MergeArray<T>(ref T[]? target, T[]? source)
    {
        target ??= Array.Empty<T>();
        if (source == null) return;
        if (target.Length >= source.Length) Array.Copy(source, target, source.Length);
        else target = (T[])source.Clone();
    }
}
