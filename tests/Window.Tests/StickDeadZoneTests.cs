using System.Numerics;
using Engine.Raylib;

namespace Window.Tests;

public class StickDeadZoneTests
{
    [Theory]
    [InlineData(0.1f, 0f, 0f)]      // drift inside the zone reads as centred
    [InlineData(0.2f, 0f, 0f)]
    [InlineData(0.6f, 0f, 0.5f)]    // the rest of the range is rescaled
    [InlineData(1f, 0f, 1f)]
    [InlineData(0.8f, 0.8f, 1f)]    // past the edge is clamped to one
    public void Sticks_read_zero_inside_the_dead_zone_and_reach_one_at_the_edge(float x, float y, float expectedLength)
    {
        var v = StickDeadZone.Apply(new Vector2(x, y), 0.2f);
        Assert.Equal(expectedLength, v.Length(), 3);
        if (expectedLength > 0) Assert.True(Vector2.Dot(Vector2.Normalize(v), Vector2.Normalize(new Vector2(x, y))) > 0.9999f, "direction changed");
    }
}
