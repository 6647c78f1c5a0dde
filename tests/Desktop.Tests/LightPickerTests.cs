using System.Numerics;

namespace Hushhouse.Desktop.Tests;

/// <summary>A draw receives exactly the lights that reach its bounds, nearest first when there are too many.</summary>
public class LightPickerTests
{
    private static readonly Vector3 Min = new(-1, 0, -1), Max = new(1, 2, 1);

    [Theory]
    [InlineData(2.9f, 2f, true)]    // 1.9 from the box's +X face, range 2: reaches
    [InlineData(3.1f, 2f, false)]   // 2.1 away: out of range
    [InlineData(-2.5f, 2f, true)]   // the -X face counts as much as the +X one
    [InlineData(0.5f, 0.1f, true)]  // inside the box: always reaches
    public void Only_lights_whose_range_reaches_the_box_are_sent(float x, float range, bool expected)
    {
        var p = new LightPicker();
        p.Clear();
        p.Add(new Vector3(x, 1, 0), range, Vector3.One, Vector3.UnitZ, null);
        p.Pick(Min, Max);
        Assert.Equal(expected ? 1 : 0, p.Count);
    }

    [Fact]
    public void A_light_behind_a_wall_is_skipped_and_a_farther_one_takes_its_slot()
    {
        var p = new LightPicker();
        p.Clear();
        int n = LitShader.MaxLights + 1;
        for (int i = 0; i < n; i++) p.Add(new Vector3(1.5f + i, 1, 0), 50f, new Vector3(i), Vector3.UnitZ, null);
        p.Excluded[0] = true; // the nearest one is walled off from this draw
        p.Pick(Min, Max);
        Assert.Equal(LitShader.MaxLights, p.Count);
        for (int k = 0; k < p.Count; k++) Assert.NotEqual(0f, p.Color[k].X);
        p.Excluded[0] = false;
        p.Pick(Min, Max);
        Assert.Contains(0, Enumerable.Range(0, p.Count).Select(p.Picked));
    }

    /// <summary>A draw with n lights runs the smallest compiled loop that holds them.</summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    [InlineData(4, 4)]
    [InlineData(5, 8)]
    [InlineData(8, 8)]
    [InlineData(12, 8)]
    public void Each_light_count_gets_the_smallest_shader_variant_that_holds_it(int lights, int variant) =>
        Assert.Equal(variant, LitShader.VariantSize(lights));

    /// <summary>The cone's work is left out of a draw only when none of its lights is a spot: a spot out of
    /// range or walled off does not count, one in range does.</summary>
    [Theory]
    [InlineData(false, false, false, false)] // points only
    [InlineData(true, false, false, true)]   // a spot that reaches the box
    [InlineData(true, true, false, false)]   // a spot out of range
    [InlineData(true, false, true, false)]   // a spot walled off
    public void The_spot_cone_is_needed_only_when_a_picked_light_is_a_spot(bool spot, bool far, bool walled, bool expected)
    {
        var p = new LightPicker();
        p.Clear();
        p.Add(new Vector3(1.5f, 1, 0), 5f, Vector3.One, Vector3.UnitZ, null);
        p.Add(new Vector3(far ? 9f : 0f, 3f, 0), 4f, Vector3.One, -Vector3.UnitY, spot ? 60f : null);
        p.Excluded[1] = walled;
        p.Pick(Min, Max);
        Assert.Equal(expected, p.AnySpot);
    }

    [Fact]
    public void With_more_lights_than_slots_the_nearest_to_the_box_win()
    {
        var p = new LightPicker();
        p.Clear();
        // Lights at increasing distance from the box, added far ones first; all in range.
        int n = LitShader.MaxLights + 4;
        for (int i = n - 1; i >= 0; i--) p.Add(new Vector3(1.5f + i, 1, 0), 50f, new Vector3(i), Vector3.UnitZ, null);
        p.Pick(Min, Max);
        Assert.Equal(LitShader.MaxLights, p.Count);
        var sentColours = new HashSet<float>();
        for (int k = 0; k < p.Count; k++) sentColours.Add(p.Color[k].X);
        for (int i = 0; i < LitShader.MaxLights; i++) Assert.Contains((float)i, sentColours);
    }

    [Fact]
    public void Uniforms_carry_inverse_squared_range_and_cone_edges()
    {
        var p = new LightPicker();
        p.Clear();
        p.Add(new Vector3(0, 1, 0), 4f, new Vector3(1, 0.5f, 0.25f), Vector3.UnitY, null);
        p.Add(new Vector3(0, 1.5f, 0), 4f, Vector3.One, -Vector3.UnitY, 60f);
        p.Pick(Min, Max);
        Assert.Equal(2, p.Count);
        Assert.Equal(1f / 16f, p.Pos[0].W, 6);
        // A point light's cone lets every direction through (cosines are >= -1).
        Assert.True(p.Dir[0].W < -1f && p.Color[0].W < -1f && p.Dir[0].W < p.Color[0].W);
        float lo = MathF.Cos(30f * MathF.PI / 180f);
        Assert.Equal(lo, p.Dir[1].W, 5);
        Assert.Equal(lo + (1f - lo) * 0.25f, p.Color[1].W, 5);
        Assert.Equal(-Vector3.UnitY, new Vector3(p.Dir[1].X, p.Dir[1].Y, p.Dir[1].Z));
    }

    [Fact]
    public void The_same_choice_twice_needs_no_upload_and_a_new_frame_resends()
    {
        var p = new LightPicker();
        p.Clear();
        p.Add(new Vector3(0, 1, 0), 4f, Vector3.One, Vector3.UnitZ, null);
        p.Add(new Vector3(20, 1, 0), 4f, Vector3.One, Vector3.UnitZ, null);
        Assert.True(p.Pick(Min, Max));
        p.MarkSent();
        Assert.False(p.Pick(Min + new Vector3(0.5f, 0, 0), Max));     // still only the first light
        Assert.True(p.Pick(Min + new Vector3(19, 0, 0), Max + new Vector3(19, 0, 0))); // now only the second
        p.MarkSent();
        Assert.Equal(20f, p.Pos[0].X);
        p.Clear();
        p.Add(new Vector3(20, 1, 0), 4f, Vector3.One, Vector3.UnitZ, null);
        Assert.True(p.Pick(Min + new Vector3(19, 0, 0), Max + new Vector3(19, 0, 0)));
    }
}
