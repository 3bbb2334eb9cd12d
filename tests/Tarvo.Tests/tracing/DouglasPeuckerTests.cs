/*
 * Checks a polyline simplifier that takes four-component points and an integer tolerance. The
 * table-driven theory turns flat x, y arrays into points and compares only X and Y of the result
 * in order, while the fact compares whole vectors and also looks at what the call does to its
 * argument. The last theory pins the exception for lists that are too short to hold a line.
 */
using System.Numerics;
using VelkEditEngine.Algorithm;

public class DouglasPeuckerTests
{
    // z and w follow x and y, so equal points stay equal in all four components.
    private static List<Vector4> Points(params float[] xy) =>
        Enumerable.Range(0, xy.Length / 2).Select(i => new Vector4(xy[2 * i], xy[2 * i + 1], xy[2 * i] + 7, -xy[2 * i + 1])).ToList();

    /// <summary>
    /// Columns are the failure label, the input as x, y pairs, the tolerance, and the expected
    /// pairs.
    /// </summary>
    public static TheoryData<string, float[], int, float[]> Cases => new()
    {
        { "two points", new float[] { 0, 0, 4, 1 }, 1, new float[] { 0, 0, 4, 1 } },
        { "closed square loses its closing point", new float[] { 0, 0, 10, 0, 10, 10, 0, 10, 0, 0 }, 1, new float[] { 0, 0, 10, 0, 10, 10, 0, 10 } },
        { "bump kept at 0", new float[] { 0, 0, 1, 0.2f, 2, 0, 3, 0 }, 0, new float[] { 0, 0, 1, 0.2f, 2, 0, 3, 0 } },
        { "bump dropped at 1", new float[] { 0, 0, 1, 0.2f, 2, 0, 3, 0 }, 1, new float[] { 0, 0, 3, 0 } },
        { "there and back", new float[] { 2, 0, 5, 5, 2, 0 }, 0, new float[] { 2, 0, 5, 5 } },
        // A negative tolerance keeps every point with a positive distance, like 0, and ends.
        { "bump kept below 0", new float[] { 0, 0, 1, 0.2f, 2, 0, 3, 0 }, -1, new float[] { 0, 0, 1, 0.2f, 2, 0, 3, 0 } },
        { "collinear below 0", new float[] { 0, 0, 1, 0, 2, 0, 3, 0 }, -5, new float[] { 0, 0, 3, 0 } },
        { "repeated points below 0", new float[] { 1, 1, 1, 1, 1, 1, 2, 2 }, -1, new float[] { 1, 1, 2, 2 } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Simplifies_to_the_expected_points(string name, float[] input, int epsilon, float[] expected)
    {
        var result = CsDouglasPeucker.DouglasPeucker(Points(input), epsilon);
        Assert.True(expected.SequenceEqual(result.SelectMany(p => new[] { p.X, p.Y })), name);
    }

    [Fact]
    public void Kept_points_travel_with_z_and_w_and_the_callers_closed_list_is_shortened()
    {
        // The last point repeats the first, so the call removes it from this very list (6 entries
        // become 5). Then (5, 0.1) goes too, being only 0.1 off the line from (0, 0) to (10, 0).
        var input = Points(0, 0, 5, 0.1f, 10, 0, 10, 10, 0, 10, 0, 0);
        var result = CsDouglasPeucker.DouglasPeucker(input, 1);
        Assert.Equal(5, input.Count);
        Assert.Equal(new[] { input[0], input[2], input[3], input[4] }, result);
        Assert.NotSame(input, result);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Fewer_than_two_points_fail(int count)
    {
        // An array of 2 * count zeros becomes count points.
        Assert.Throws<ArgumentOutOfRangeException>(() => CsDouglasPeucker.DouglasPeucker(Points(new float[2 * count]), 1));
    }
}
