/*
 * Tests IndexedList by running the same random operations on it and on a plain List, which serves
 * as the model of correct order. Each step compares the result of the call or the item read, then
 * the counts; the full order is compared at the end.
 */
namespace Orin.Engine.Tests;

public sealed class IndexedListTests
{
    private sealed class Item(int id) : IIndexedItem
    {
        public int Id { get; } = id;
        /// <summary>
        /// Starts at -1, before the item has been in a list.
        /// </summary>
        public int indexedSlot { get; set; } = -1;
        public override string ToString() => Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // Random adds, removes, moves and reads against a plain list doing the same.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void It_keeps_the_order_a_plain_list_keeps(int seed)
    {
        // A fixed seed repeats the same sequence, so a failing run can be replayed.
        var random = new Random(seed);
        var model = new List<Item>();
        var list = new IndexedList<Item>();
        var pool = Enumerable.Range(0, 60).Select(i => new Item(i)).ToArray();
        for (int step = 0; step < 3000; step++)
        {
            Item item = pool[random.Next(pool.Length)];
            switch (random.Next(6))
            {
                case 0:
                case 1:
                    bool added = list.Add(item);
                    Assert.Equal(!model.Contains(item), added);
                    if (added)
                        model.Add(item);
                    break;
                case 2:
                case 3:
                    Assert.Equal(model.Remove(item), list.Remove(item));
                    break;
                // An item that is not in the model falls through to the read case.
                case 4 when model.Contains(item):
                    // Runs from -2 to Count + 1 to cover targets beyond both ends. The target
                    // counts positions after the item is taken out: moving a in [a, b, c] to 4
                    // clamps to 2 and gives [b, c, a].
                    int to = random.Next(-2, model.Count + 2);
                    model.Remove(item);
                    model.Insert(Math.Clamp(to, 0, model.Count), item);
                    list.Move(item, to);
                    break;
                default:
                    Assert.Equal(model.IndexOf(item), list.IndexOf(item));
                    if (model.Count > 0)
                    {
                        int at = random.Next(model.Count);
                        Assert.Same(model[at], list[at]);
                    }
                    break;
            }
            Assert.Equal(model.Count, list.Count);
        }
        Assert.Equal(model, list.ToArray());
        Assert.Equal(model, list);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[list.Count]);
    }
}
