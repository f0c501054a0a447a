using Runner.Platform;
using Xunit;

namespace Runner.Tests.Platform;

/// <summary>
/// The engine keeps its behaviour, component and collider lists in <see cref="SlotList{T}"/>: each script of edits
/// must leave it holding the very same objects in the same order as a <see cref="List{T}"/> given the same edits.
/// </summary>
public class SlotListTests
{
    class Thing(int key, int seq)
    {
        public readonly int Key = key, Seq = seq;
        public override string ToString() => $"{Key}#{Seq}";
    }

    sealed class Special(int key, int seq) : Thing(key, seq);

    static int ByKey(Thing a, Thing b) => a.Key != b.Key ? a.Key.CompareTo(b.Key) : a.Seq.CompareTo(b.Seq);

    // Edits, space apart: +k adds, *k adds a subclass's instance, ^i:k inserts at i, -i removes at i, ~k removes the
    // first with key k, xk removes every one with key k, s sorts by key (then by age), c clears.
    [Theory]
    [InlineData("+1 +2 +3")]
    [InlineData("+1 *2 +3 *4 +5 *6 +7")] // past the room it started with: grows and keeps everything
    [InlineData("^0:5 ^0:4 ^2:6 ^1:9")] // inserting at the front, the end and the middle
    [InlineData("+1 +2 +3 -2 -0 -0")] // removing the last, then the first, down to empty
    [InlineData("+1 +2 +1 +3 ~1 ~1 ~7")] // the first one matching goes; a missing one changes nothing
    [InlineData("+1 *2 +1 +3 *1 x1")] // every match goes, the rest keep their order
    [InlineData("+2 +2 +2 x2 +4")] // all of them go, and the list takes new items after
    [InlineData("+5 +3 *9 +1 +3 s")]
    [InlineData("+1 +2 +3 s +0 s")] // already in order, then one that goes to the front
    [InlineData("+3 +1 c +2 +0 s")]
    [InlineData("*4 +1 +2 ^1:7 -3 x2 +6 s ~7 *0 s")]
    public void Edits_leave_the_same_items_as_a_list_in_the_same_order(string script)
    {
        var slots = new SlotList<Thing>(4);
        var model = new List<Thing>(4);
        int seq = 0;
        foreach (var edit in script.Split(' '))
        {
            char op = edit[0];
            string arg = edit[1..];
            switch (op)
            {
                case '+':
                case '*':
                {
                    var t = op == '*' ? new Special(int.Parse(arg), ++seq) : new Thing(int.Parse(arg), ++seq);
                    slots.Add(t);
                    model.Add(t);
                    break;
                }
                case '^':
                {
                    var parts = arg.Split(':');
                    var t = new Thing(int.Parse(parts[1]), ++seq);
                    slots.Insert(int.Parse(parts[0]), t);
                    model.Insert(int.Parse(parts[0]), t);
                    break;
                }
                case '-':
                    slots.RemoveAt(int.Parse(arg));
                    model.RemoveAt(int.Parse(arg));
                    break;
                case '~':
                {
                    int key = int.Parse(arg);
                    var t = model.Find(m => m.Key == key) ?? new Thing(key, -1);
                    Assert.Equal(model.Remove(t), slots.Remove(t));
                    break;
                }
                case 'x':
                {
                    int key = int.Parse(arg);
                    var askedSlots = new List<Thing>();
                    var askedModel = new List<Thing>();
                    int gone = slots.RemoveAll(m => { askedSlots.Add(m); return m.Key == key; });
                    Assert.Equal(model.RemoveAll(m => { askedModel.Add(m); return m.Key == key; }), gone);
                    Assert.Equal(askedModel, askedSlots); // each asked once, first to last
                    break;
                }
                case 's':
                    slots.Sort(ByKey);
                    model.Sort(ByKey);
                    break;
                case 'c':
                    slots.Clear();
                    model.Clear();
                    break;
                default:
                    throw new ArgumentException(edit);
            }
            Assert.Equal(model.Count, slots.Count);
            for (int i = 0; i < model.Count; i++) Assert.Same(model[i], slots[i]);
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Reading_or_removing_outside_the_items_throws(int index)
    {
        var slots = new SlotList<Thing>();
        slots.Add(new Thing(1, 1));
        slots.Add(new Thing(2, 2));
        slots.RemoveAt(1);
        slots.Add(new Thing(3, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => slots[index]);
        Assert.Throws<ArgumentOutOfRangeException>(() => slots.RemoveAt(index));
    }
}
