/*
 * Checks how TCurve turns a few control points into a 256-entry lookup table. Points reach it by
 * two routes: Append feeds the slots that MakeCurve joins with a Catmull-Rom curve, and AppendPS
 * fills the free list m_vPoints that MakeCurvePS joins with a natural spline. Points alone do not
 * change the table, so the tests append first, then call the matching make method, then read
 * Table. Everything here runs on the CPU.
 */
using Tarvo.Foundations;

namespace Tarvo.Tests.Foundations;

public class TCurveTests
{
    private static readonly int[] Identity = Enumerable.Range(0, 256).ToArray();

    [Fact]
    public void Reset_curve_is_the_identity()
    {
        var c = new TCurve();
        c.Append(128, 10);
        c.MakeCurve();
        c.Reset();
        Assert.Equal(Identity, c.Table);
        // Building again after Reset must still give the identity, so Reset has to drop the point
        // (128, 10) and not merely rewrite the table.
        c.MakeCurve();
        Assert.Equal(Identity, c.Table);
    }

    [Fact]
    public void Appended_points_replace_the_end_slots()
    {
        var c = new TCurve();
        c.Append(3, 50);
        c.Append(250, 200);
        c.MakeCurve();
        Assert.All(c.Table[..4], v => Assert.Equal(50, v));
        Assert.All(c.Table[250..], v => Assert.Equal(200, v));
        // Comparing the table with its own sorted copy shows that it nowhere falls.
        Assert.Equal(c.Table.Order(), c.Table);
    }

    [Fact]
    public void Points_in_one_slot_keep_only_the_second()
    {
        var twice = new TCurve();
        twice.Append(96, 20);
        twice.Append(100, 180);     // both in slot 6
        twice.MakeCurve();
        var once = new TCurve();
        once.Append(100, 180);
        once.MakeCurve();
        // Equal tables over all 256 entries show that the first point left no trace, not even far
        // from x = 100.
        Assert.Equal(once.Table, twice.Table);
        Assert.Equal(180, once.Table[100]);
    }

    [Fact]
    public void Catmull_rom_passes_through_its_points_smoothly()
    {
        var c = new TCurve();
        c.Append(64, 100);
        c.Append(192, 160);
        c.MakeCurve();
        Assert.InRange(c.Table[0], 0, 1);   // the first steps can round y up before x moves
        Assert.Equal(100, c.Table[64]);
        Assert.Equal(160, c.Table[192]);
        Assert.Equal(255, c.Table[255]);
        for (var i = 1; i < 256; i++) Assert.InRange(c.Table[i] - c.Table[i - 1], 0, 3);
    }

    [Fact]
    public void Inputs_are_clamped()
    {
        var c = new TCurve();
        c.Append(-5, 300);
        // AppendPS clamps by the same limits: (-1, 999) becomes (0, 255).
        c.AppendPS(-1, 999);
        c.MakeCurve();
        Assert.Equal(255, c.Table[0]);
        Assert.Equal(new TCurve.CurvePoint(0, 255).y, c.m_vPoints[0].y);
        Assert.Equal(0, c.m_vPoints[0].x);
    }

    [Fact]
    public void Natural_spline_through_three_points()
    {
        var c = new TCurve();
        // Added out of order on purpose; the last assertion expects the list sorted by x after the
        // build.
        c.AppendPS(255, 255);
        c.AppendPS(0, 0);
        c.AppendPS(128, 200);
        // The spline's 113.6 at x = 64 is stored as 113, so the fraction is cut off and not
        // rounded.
        c.MakeCurvePS();
        Assert.Equal(0, c.Table[0]);
        Assert.Equal(200, c.Table[128]);
        Assert.Equal(255, c.Table[255]);
        // Middle second derivative of the natural spline: (55/127 - 200/128) / (255/3); at 64 the
        // value is 100 + 128²/6 · (-3/8) · y2 = 113.6.
        Assert.Equal(113, c.Table[64]);
        for (var i = 1; i < 256; i++) Assert.True(c.Table[i] >= c.Table[i - 1]);
        Assert.Equal([0, 128, 255], c.m_vPoints.Select(p => p.x));
    }

    [Fact]
    public void Natural_spline_flat_before_and_after_its_points()
    {
        var c = new TCurve();
        c.AppendPS(40, 30);
        c.AppendPS(200, 220);
        c.MakeCurvePS();
        Assert.All(c.Table[..41], v => Assert.Equal(30, v));
        Assert.All(c.Table[200..], v => Assert.Equal(220, v));
        Assert.Equal(125, c.Table[120]);   // two points: a straight line
    }

    [Fact]
    public void Natural_spline_with_one_point_leaves_the_table()
    {
        var c = new TCurve();
        // A slot curve is built first so that the table differs from the identity, and a spline
        // build that reset it would be noticed.
        c.Append(128, 30);
        c.MakeCurve();
        var before = c.Table.ToArray();
        c.AppendPS(10, 250);
        c.MakeCurvePS();
        Assert.Equal(before, c.Table);
    }

    [Fact]
    public void Free_points_sharing_an_x_merge_into_the_last()
    {
        var c = new TCurve();
        c.AppendPS(10, 50);
        c.AppendPS(10, 90);
        c.MakeCurvePS();
        // Two appended points that merge into one still fill the table with the later y, while a
        // single appended point leaves it alone.
        Assert.Single(c.m_vPoints);
        Assert.All(c.Table, v => Assert.Equal(90, v));
    }

    [Fact]
    public void Curve_points_compare_by_x()
    {
        var a = new TCurve.CurvePoint(5, 1);
        var b = new TCurve.CurvePoint(5, 200);
        // y takes no part in equality, so points with equal x must also share a hash code.
        Assert.True(a == b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.True(new TCurve.CurvePoint(4, 9) < a);
        Assert.Equal(1, new TCurve.CurvePoint(6, 0).CompareTo(a));
    }
}
