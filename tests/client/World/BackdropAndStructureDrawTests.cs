/*
 * Checks the rules by which the backdrop and structures are drawn, by calling them with plain
 * values and comparing the results, without running a game. The nebula tests ask NebulaPlan for a
 * mode, a cloud size, octaves and a seed; the bloom tests parse profiles and hang volumes in a
 * small node tree; the rest call WorldView's functions for stars, structures and territory labels.
 * Many expected numbers are worked out by hand from the inputs, so a changed rule or constant
 * needs its rows worked out again.
 */
using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Client.World;
using Halvorn.Engine.Render;
using Halvorn.Engine.Scene;
using Tarnell.V1;

namespace Halvorn.Client.Tests.World;

/// <summary>The nebula's plan by platform, level and aspect; the post-processing volume; the rules structures are drawn by.</summary>
public sealed class BackdropAndStructureDrawTests
{
    /// <summary>
    /// The level picks the cloud height and the aspect gives the width: level 2 is 270 high, and
    /// 270 × 16/9 = 480. At aspect 0.01 level 3 would be 5.4 wide and is held at 16. Level 9 gets
    /// the size of level 4. Level 0 is off even on the web, and the one-pass mode has no cloud
    /// texture, hence 0 by 0.
    /// </summary>
    public static TheoryData<bool, bool, int, float, float, int, int> Plans => new()
    {
        // web, legacy, level, aspect → mode, cloud width, cloud height
        { false, false, 2, 16f / 9, NebulaPlan.FromClouds, 480, 270 },
        { false, false, 4, 16f / 9, NebulaPlan.FromClouds, 1920, 1080 },
        { false, false, 1, 4f / 3, NebulaPlan.FromClouds, 180, 135 },
        { false, false, 3, 0.01f, NebulaPlan.FromClouds, 16, 540 },
        { false, false, 9, 16f / 9, NebulaPlan.FromClouds, 1920, 1080 },
        { false, false, 0, 16f / 9, NebulaPlan.Off, 0, 0 },
        { true, false, 0, 16f / 9, NebulaPlan.Off, 0, 0 },
        { true, false, 2, 16f / 9, NebulaPlan.OnePass, 0, 0 },
        { false, true, 2, 16f / 9, NebulaPlan.OnePass, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Plans))]
    public void Nebula_plan_follows_platform_level_and_aspect(bool web, bool legacy, int level, float aspect, float mode, int width, int height)
    {
        var plan = NebulaPlan.For(web, legacy, level, aspect, Gfx.NebulaHeights);

        Assert.Equal(mode, plan.Mode);
        Assert.Equal((width, height), (plan.CloudWidth, plan.CloudHeight));
    }

    [Fact]
    public void Octaves_follow_the_level_on_the_web_and_in_the_cloud_pass()
    {
        // Octaves belongs to the one-pass mode and CloudOctaves to the cloud pass. The web drops
        // to 3 at level 2, while legacy keeps 5 even at level 1.
        Assert.Equal(3, NebulaPlan.For(true, false, 2, 1.7f, Gfx.NebulaHeights).Octaves);
        Assert.Equal(5, NebulaPlan.For(true, false, 4, 1.7f, Gfx.NebulaHeights).Octaves);
        Assert.Equal(5, NebulaPlan.For(false, true, 1, 1.7f, Gfx.NebulaHeights).Octaves);
        Assert.Equal(3, NebulaPlan.For(false, false, 1, 1.7f, Gfx.NebulaHeights).CloudOctaves);
        Assert.Equal(5, NebulaPlan.For(false, false, 2, 1.7f, Gfx.NebulaHeights).CloudOctaves);
    }

    [Fact]
    public void A_new_aspect_asks_for_a_cloud_texture_of_another_size()
    {
        var wide = NebulaPlan.For(false, false, 2, 16f / 9, Gfx.NebulaHeights);
        var phone = NebulaPlan.For(false, false, 2, 9f / 19.5f, Gfx.NebulaHeights);

        // Both are 270 high at level 2, but the phone's width is about 270 × 9/19.5 = 125 against
        // 480.
        Assert.Equal(wide.CloudHeight, phone.CloudHeight);
        Assert.NotEqual(wide.CloudWidth, phone.CloudWidth);
    }

    // The view in world units (zoom 1 shows about the window's size; a sector's zoom of 0.05 twenty times that) and the
    // world image's pixels at the render scale: the stars go to the field only while its cells stay few for the pixels.
    [Theory]
    [InlineData(1600f, 900f, 1600 * 900, true)]
    [InlineData(1600f, 900f, 1200 * 675, true)]
    [InlineData(2000f, 1125f, 1200 * 675, true)]
    [InlineData(32000f, 18000f, 1600 * 900, false)]
    [InlineData(3200f, 1800f, 1200 * 675, false)]
    [InlineData(1600f, 900f, 320 * 180, false)]
    public void The_stars_are_drawn_as_a_field_only_while_its_cells_are_few_for_the_pixels(float viewWidth, float viewHeight, int pixels, bool field)
    {
        // What counts is world area for each pixel: 2000 × 1125 over 1200 × 675 is about 2.8 and
        // still pays, 3200 × 1800 over the same pixels is about 7.1 and doesn't. The limit lies
        // somewhere between.
        Assert.Equal(field, WorldView.StarFieldPays(new Vector2(viewWidth, viewHeight), pixels));
    }

    /// <summary>
    /// The rows agree with a fold that starts at 1, multiplies by 31, adds the character's code and
    /// keeps the remainder by 97: "a" gives 31 + 97 = 128, so 31; "ab" goes on with 31 × 31 + 98 =
    /// 1059, so 89. A missing id stays at the start value.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData("", 1)]
    [InlineData("a", 31)]
    [InlineData("ab", 89)]
    public void Nebula_seed_folds_the_sector_id(string? sector, float seed) => Assert.Equal(seed, NebulaPlan.Seed(sector));

    [Fact]
    public void Profile_reads_bloom_and_reports_what_it_does_not_know()
    {
        var problems = new List<string>();
        // An unknown key and an unreadable value are each reported as their whole line, in order,
        // and don't stop the other lines from being read.
        var profile = PostProfile.Parse("# comment\nbloom.intensity 0.9\nbloom.threshold 1.2\nbloom.highQuality off\nbloom.glitter 3\nbloom.knee lots\n", problems);

        Assert.NotNull(profile.Bloom);
        Assert.Equal(0.9f, profile.Bloom.Intensity);
        Assert.Equal(1.2f, profile.Bloom.Threshold);
        Assert.False(profile.Bloom.HighQualityFiltering);
        Assert.Equal(["bloom.glitter 3", "bloom.knee lots"], problems);
        // Without any bloom setting the profile has no bloom at all, not one filled with defaults;
        // BloomOf relies on this to pass over such a volume.
        Assert.Null(PostProfile.Parse("# nothing\n").Bloom);
    }

    [Fact]
    public void The_shown_volume_of_highest_priority_lends_its_bloom()
    {
        var root = new Node("Scene");
        var low = new PostVolume("low", root, PostProfile.Parse("bloom.intensity 0.2"), 1);
        var high = new PostVolume("high", new Node("world", root), PostProfile.Parse("bloom.intensity 0.8"), 10);
        // Has the highest priority but no bloom to lend, so it must not hide the volumes below it.
        _ = new PostVolume("empty", root, PostProfile.Parse(""), 99);

        Assert.Same(high.Profile.Bloom, PostVolume.BloomOf(root));
        // Hides the parent and not the volume itself: a volume counts only while the nodes above
        // it are shown too.
        high.Parent!.Shown = false;
        Assert.Same(low.Profile.Bloom, PostVolume.BloomOf(root));
        low.Shown = false;
        Assert.Null(PostVolume.BloomOf(root));
    }

    /// <summary>
    /// Kinds are compared with case, so "Turret" is unknown and falls to the beacon like any other
    /// unknown kind.
    /// </summary>
    [Theory]
    [InlineData("mining_rig", "mining_rig")]
    [InlineData("turret", "turret")]
    [InlineData("beacon", "beacon")]
    [InlineData("shield_pylon", "beacon")]
    [InlineData("Turret", "beacon")]
    public void Structure_kinds_other_than_rig_and_turret_draw_as_beacons(string kind, string drawn) =>
        Assert.Equal(drawn, WorldView.StructureKind(new StructureInfo { Kind = kind }));

    [Fact]
    public void Structure_radius_comes_from_the_entity_then_the_type_then_the_fallback()
    {
        Assert.Equal("beacon", WorldView.StructureKind(null));
        Assert.Equal(55, WorldView.StructureRadius(55, new StructureInfo { Radius = 30 }));
        Assert.Equal(30, WorldView.StructureRadius(0, new StructureInfo { Radius = 30 }));
        // Zero and negative radii count as not given, and a new StructureInfo has radius 0, so
        // both sources are passed over here.
        Assert.Equal(WorldView.StructureFallbackRadius, WorldView.StructureRadius(-3, new StructureInfo()));
        Assert.Equal(WorldView.StructureFallbackRadius, WorldView.StructureRadius(0, null));
    }

    /// <summary>
    /// A colour needs the # and then six or eight hexadecimal digits; anything else gives null, not
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData("#ff7a59", true)]
    [InlineData("#ff7a5980", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("ff7a59", false)]
    [InlineData("#ff7a5", false)]
    [InlineData("#gg7a59", false)]
    public void Crest_colours_parse_only_in_hexadecimal(string? text, bool parses) =>
        Assert.Equal(parses, WorldView.ParseStructureColor(text) is not null);

    [Fact]
    public void Territory_label_sits_on_the_rim_toward_the_camera_or_on_top()
    {
        var info = new TerritoryInfo { X = 1000, Y = 1000, Radius = 300 };

        Assert.Equal(new Vector2(1300, 1000), WorldView.TerritoryLabelPoint(info, new Vector2(5000, 1000)));
        // Half a unit from the centre is too near to give a direction, so the label goes to the
        // top, which is at the smaller Y: 1000 - 300 = 700.
        Assert.Equal(new Vector2(1000, 700), WorldView.TerritoryLabelPoint(info, new Vector2(1000, 1000.5f)));
        var diagonal = WorldView.TerritoryLabelPoint(info, new Vector2(0, 0));
        Assert.Equal(300, Vector2.Distance(diagonal, new Vector2(1000, 1000)), 3);
        Assert.True(diagonal.X < 1000 && diagonal.Y < 1000);
    }

    [Theory]
    [InlineData(1300, 1000)]
    [InlineData(1250, 1000)]
    [InlineData(1000, 1400)]
    [InlineData(1150, 1150)]
    public void Territory_label_slides_along_the_rim_off_a_ship_that_crosses_it(float x, float y)
    {
        var info = new TerritoryInfo { X = 1000, Y = 1000, Radius = 300 };
        var camera = new Vector2(x, y);
        var point = WorldView.TerritoryLabelPoint(info, camera);

        Assert.Equal(300, Vector2.Distance(point, new Vector2(1000, 1000)), 2);
        // The rim point straight toward the camera would be too near it: 50 away for (1250, 1000)
        // and 100 away for (1000, 1400). The label keeps to the rim and moves along it until it is
        // just the clearance away.
        Assert.Equal(WorldView.TerritoryLabelClearance, Vector2.Distance(point, camera), 1);

        // A ship that drifts a little moves the label a little: it never jumps to the other side.
        var drifted = WorldView.TerritoryLabelPoint(info, camera + new Vector2(1, 1));
        // Two points on the rim lie at the clearance, one on each side of the ship. A drift of
        // about 1.4 units must keep the same side, which the limit of 5 tells from a jump across.
        Assert.True(Vector2.Distance(point, drifted) < 5, $"the label jumped from {point} to {drifted}");
    }
}
