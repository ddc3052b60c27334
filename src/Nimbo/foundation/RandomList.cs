namespace Nimbo.Utility;

/// <summary>A list handed out one element at a time in shuffled order; reshuffled only when its size changes by
/// two or more, or on request.</summary>
public class RandomList<T> : List<T>
{
    public int last_shuffled = -3;
    private int indexValue;

    public RandomList(int capacity = 0) : base(capacity) { }
    public RandomList(IEnumerable<T> source) : base(source) { }

    public int index
    {
        get => indexValue;
        set => indexValue = value;
    }

    public T? Get()
    {
        if (Count == 0) return default;
        if (Math.Abs(last_shuffled - Count) > 1)
        {
            Nimbo.Utils.ShuffleThis(this);
            last_shuffled = Count;
            indexValue = 0;
        }
        // A list that shrank by one keeps its index; keep it in range.
        indexValue = ((indexValue + 1) % Count + Count) % Count;
        return this[indexValue];
    }

    public void ForceShuffle() => last_shuffled = -3;
}
