/*
 * Checks the axis-aligned box type on its own, without a player: growing it, testing points and
 * other boxes, and meeting it with a ray, with touching counted as inside.
 */
using System.Numerics;

namespace Rook.Engine.Tests.Physics;

public class BoundsTests
{
    [Fact]
    public void Encapsulate_contains_and_intersects()
    {
        // The second argument is the full size, so this box reaches from −1 to 1 on each axis.
        var b = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        Assert.Equal(new Vector3(-1), b.Min);
        b.Encapsulate(new Vector3(3, 0, 0));
        Assert.Equal(new Vector3(1, 0, 0), b.Center);
        Assert.Equal(new Vector3(2, 1, 1), b.Extents);
        // The added box spans 4.5 to 5.5 in y, so only the top moves. The box now runs from (−1,
        // −1, −1) to (3, 5.5, 1), and the next check tests its very corner.
        b.Encapsulate(new Bounds(new Vector3(0, 5, 0), Vector3.One));
        Assert.Equal(5.5f, b.Max.Y);
        Assert.True(b.Contains(new Vector3(3, 5.5f, 1)));
        Assert.False(b.Contains(new Vector3(3.01f, 0, 0)));
        // This box starts at x = 3, exactly where the other ends; moved to 4.5 it starts at 3.5
        // and leaves a gap.
        Assert.True(b.Intersects(new Bounds(new Vector3(4, 0, 0), new Vector3(2, 2, 2))));
        Assert.False(b.Intersects(new Bounds(new Vector3(4.5f, 0, 0), new Vector3(2, 2, 2))));
    }

    [Theory]
    [InlineData(-5, 0, 1, 0, true, 4)]
    [InlineData(0, 0, 1, 0, true, 0)]
    [InlineData(-5, 2, 1, 0, false, 0)]
    [InlineData(-5, 1, 1, 0, true, 4)]
    [InlineData(5, 0, 1, 0, false, 0)]
    public void A_ray_meets_a_box_where_it_enters(float x, float y, float dx, float dy, bool hits, float distance)
    {
        // The rows in order: entry at x = −1 after 4 units, a start inside giving 0, a miss, a ray
        // grazing the top face, which counts as a hit, and a box behind the ray.
        var b = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        Assert.Equal(hits, b.IntersectRay(new Ray(new Vector3(x, y, 0), new Vector3(dx, dy, 0)), out var d));
        if (hits) Assert.Equal(distance, d, 1e-5f);
    }
}
