/*
 * Checks the binary search extensions over a sorted sample array, the deep clone helper and the
 * exception that carries an error code. The search tests go through the one comparer ByX, and run
 * the same queries on the array and on a list copy of it, so both overloads must agree. The other
 * tests build their own data and share no state.
 */
using System.Numerics;
using Tarvo.Foundations;

namespace Tarvo.Tests.Foundations;

public class ExtensionMethodsTests
{
    /// <summary>
    /// The sign is positive when the target lies right of the element. Y is ignored, so a probe
    /// with Y 0 can still match a sample such as (2, 12).
    /// </summary>
    private static int ByX(Vector2 element, Vector2 target) => Math.Sign(target.X - element.X);

    private static readonly Vector2[] Xs = [new(0, 10), new(1, 11), new(2, 12), new(3, 13)];

    /// <summary>
    /// Item2 is the matching index, or -1 on a miss. On a miss Item1 is the sample just below, held
    /// at 0 for a target before the first one: 1.5 gives 1 and -1 gives 0.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1, -1)]
    [InlineData(2.5f, 2, -1)]
    [InlineData(3.5f, 3, -1)]
    [InlineData(-1f, 0, -1)]
    [InlineData(2f, 2, 2)]
    [InlineData(0f, 2, 0)]      // a match reports the first probe in Item1
    [InlineData(3f, 2, 3)]
    public void Near_index_on_four_samples(float x, int item1, int item2)
    {
        Assert.Equal((item1, item2), Xs.ToList().BinaryNearIndex(new Vector2(x, 0), ByX));
        Assert.Equal((item1, item2), Xs.BinaryNearIndex(new Vector2(x, 0), ByX));
    }

    [Theory]
    [InlineData(5f, 0, 0)]
    [InlineData(7f, 0, -1)]
    [InlineData(4f, 0, -1)]
    public void Near_index_on_one_sample(float x, int item1, int item2)
        => Assert.Equal((item1, item2), new List<Vector2> { new(5, 0) }.BinaryNearIndex(new Vector2(x, 0), ByX));

    [Fact]
    public void Empty_lists_and_find()
    {
        Assert.Equal((-1, -1), new List<Vector2>().BinaryNearIndex(Vector2.Zero, ByX));
        Assert.Equal((-1, -1), ((List<Vector2>?)null).BinaryNearIndex(Vector2.Zero, ByX));
        // The stored element comes back, with its own Y of 12 and not the probe's 0.
        Assert.Equal(new Vector2(2, 12), Xs.BinaryFind(new Vector2(2, 0), ByX));
        Assert.Equal(default, Xs.BinaryFind(new Vector2(2.5f, 0), ByX));
        Assert.Equal(-1, Xs.BinaryFindIndex(new Vector2(9, 0), ByX));
        Assert.Equal(1, Xs.ToList().BinaryFindIndex(new Vector2(1, 0), ByX));
    }

    public class Doc
    {
        public string name = "";
        public List<int> values = new();
    }

    [Fact]
    public void Deep_clone_copies_nested_data()
    {
        var a = new Doc { name = "x©", values = { 1, 2 } };
        var b = ExtensionMethods.DeepClone(a)!;
        Assert.NotSame(a, b);
        Assert.NotSame(a.values, b.values);
        // The © shows that text outside ASCII survives the copy.
        Assert.Equal("x©", b.name);
        Assert.Equal([1, 2], b.values);
        Assert.Null(ExtensionMethods.DeepClone<Doc?>(null));
    }

    [Fact]
    public void Coded_exception_carries_code_and_message()
    {
        Exception e = new OrvaleException(ExceptionCode.RenderSizeError, "w, h 不能为0");
        var code = e is OrvaleException o ? (int)o.ErrorCode : (int)ExceptionCode.UnexpectedError;
        Assert.Equal(30000, code);
        Assert.Equal("w, h 不能为0", e.Message);
    }
}
