/*
 * Checks the drawn sprites pixel by pixel. Theories fed by AllNames hold every registered picture
 * to common rules on size, grey colour and repeatable drawing, while the other tests probe single
 * shapes at chosen points. Many of them read alpha inwards along the middle row through
 * LeftHalfOfMiddleRow. Positions published as SpriteArt constants, such as the finger tip, the
 * slice border and the arrow's angles, are read from there, so a picture and its constant must
 * change together; the other probes use fixed coordinates and depend on the picture's size.
 */
using Korvel.Art;

namespace Korvel.Tests.Art;

public sealed class SpriteArtTests
{
    public static TheoryData<string> AllNames() => [.. SpriteArt.Names];

    private static readonly string[] Required =
        ["disc", "ring", "glow", "rounded-rect", "gradient", "spark", "peg", "peg-solid", "peg-arrow", "hand", "dot"];

    [Fact]
    public void The_registry_offers_every_sprite_the_game_draws()
    {
        Assert.Subset(SpriteArt.Names.ToHashSet(), Required.ToHashSet());
        // The sets compared above would hide a name registered twice; the two counts do not.
        Assert.Equal(SpriteArt.Names.Count, SpriteArt.Names.Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_sprite_is_a_tintable_power_of_two_picture_drawn_once(string name)
    {
        SpriteImage image = SpriteArt.Generate(name);

        Assert.InRange(image.Width, 64, 256);
        Assert.InRange(image.Height, 64, 256);
        // Together with the ranges above this leaves 64, 128 and 256 as the possible sides.
        Assert.True(int.IsPow2(image.Width) && int.IsPow2(image.Height), $"{image.Width}×{image.Height}");
        // Four bytes a pixel, alpha last; the loop below steps by four and relies on this length.
        Assert.Equal(image.Width * image.Height * 4, image.Rgba.Length);

        ReadOnlySpan<byte> px = image.Rgba;
        bool anyOpaque = false, anyVisible = false;
        for (int i = 0; i < px.Length; i += 4)
        {
            // With equal channels a picture carries brightness only, so a tint multiplied onto it
            // sets the hue alone.
            Assert.True(px[i] == px[i + 1] && px[i + 1] == px[i + 2], $"{name}: pixel {i / 4} is not grey");
            anyOpaque |= px[i + 3] == 255;
            anyVisible |= px[i + 3] > 0;
            // Clear pixels must still be white: filtering blends the colours of neighbouring
            // pixels, and black hidden under zero alpha would show as a dark fringe around the
            // shape.
            if (px[i + 3] == 0)
                Assert.Equal(255, px[i]);
        }
        Assert.True(anyOpaque && anyVisible, name);

        Assert.Same(image, SpriteArt.Generate(name));
        // Render draws afresh where Generate returns its kept picture, so two separate drawings
        // are compared.
        Assert.True(SpriteArt.Render(name).Rgba.SequenceEqual(image.Rgba), $"{name} is not drawn the same twice");
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Shapes_leave_their_corners_clear(string name)
    {
        // These fill their whole picture; the gradient's own test below demands full alpha down
        // both side columns, corners included.
        if (name is "gradient" or "square")
            return;
        SpriteImage image = SpriteArt.Generate(name);
        int w = image.Width - 1, h = image.Height - 1;
        Assert.Equal([0, 0, 0, 0], new[] { image.AlphaAt(0, 0), image.AlphaAt(w, 0), image.AlphaAt(0, h), image.AlphaAt(w, h) });
    }

    [Fact]
    public void Painters_on_many_threads_get_one_picture_per_name_and_it_counts_as_painted()
    {
        var names = SpriteArt.Names;
        var seen = new SpriteImage[8][];
        // The degree of parallelism is an upper limit and not a promise, so how far the painters
        // overlap varies between runs, and a race may fail this test only now and then. Each t
        // writes to its own row of seen, which needs no lock.
        Parallel.For(0, seen.Length, new ParallelOptions { MaxDegreeOfParallelism = seen.Length }, t =>
        {
            seen[t] = new SpriteImage[names.Count];
            // Each thread walks the list from a different place, so they meet on the same names.
            for (int k = 0; k < names.Count; k++)
            {
                // The start moves by five names per painter: t = 1 begins at index 5, t = 2 at 10,
                // wrapping at the end. Results are stored under the name's index i, not the step
                // k, so that one column of seen holds one name across all painters.
                int i = (k + t * 5) % names.Count;
                Assert.True(SpriteArt.TryGet(names[i], out seen[t][i]));
            }
        });
        for (int i = 0; i < names.Count; i++)
        {
            Assert.True(SpriteArt.IsPainted(names[i]), names[i]);
            // Matching every painter against the first is enough, since being the same object
            // carries over between them.
            for (int t = 1; t < seen.Length; t++) Assert.Same(seen[0][i], seen[t][i]);
        }
        Assert.False(SpriteArt.IsPainted("no-such-sprite"));
    }

    [Fact]
    public void Unknown_names_are_refused()
    {
        Assert.False(SpriteArt.TryGet("no-such-sprite", out _));
        // Lookup is case-sensitive: "disc" exists, "Disc" does not.
        Assert.False(SpriteArt.TryGet("Disc", out _));
        var e = Assert.Throws<KeyNotFoundException>(() => SpriteArt.Generate("no-such-sprite"));
        Assert.Contains("no-such-sprite", e.Message);
    }

    /// <summary>Alpha along the row through the middle, from the left edge to the centre.</summary>
    private static byte[] LeftHalfOfMiddleRow(SpriteImage image) =>
        Enumerable.Range(0, image.Width / 2).Select(x => image.AlphaAt(x, image.Height / 2)).ToArray();

    [Fact]
    public void The_disc_is_solid_with_an_anti_aliased_rim()
    {
        SpriteImage disc = SpriteArt.Generate("disc");
        byte[] row = LeftHalfOfMiddleRow(disc);

        Assert.Equal(255, disc.AlphaAt(64, 64));
        Assert.Equal(0, row[0]);
        Assert.Contains(row, a => a is > 0 and < 255);
        // Sorting leaves the row unchanged only if alpha never drops on the way from the edge to
        // the centre. The glow and the soft shapes are checked the same way.
        Assert.Equal(row.Order(), row);
        // Round: the same rim read along a column.
        Assert.Equal(row, Enumerable.Range(0, 64).Select(y => disc.AlphaAt(64, y)).ToArray());
    }

    [Fact]
    public void The_ring_is_hollow_with_both_rims_anti_aliased()
    {
        SpriteImage ring = SpriteArt.Generate("ring");
        byte[] row = LeftHalfOfMiddleRow(ring);

        Assert.Equal(0, ring.AlphaAt(64, 64));
        Assert.Equal(0, row[0]);
        // The first fully solid pixel from the left. Neither -1, when no pixel is solid, nor 0,
        // when the band touches the edge, passes the next check.
        int band = Array.IndexOf(row, (byte)255);
        Assert.True(band > 0, "the band is solid somewhere");
        int bandEnd = Array.LastIndexOf(row, (byte)255);
        // The partly covered pixels must lie on both sides of the band: before it for the outer
        // rim, after it for the inner one.
        Assert.Contains(row[..band], a => a is > 0 and < 255);
        Assert.Contains(row[(bandEnd + 1)..], a => a is > 0 and < 255);
        Assert.Equal(0, row[^1]);
    }

    [Fact]
    public void The_glow_falls_off_steadily_from_a_bright_middle_to_nothing()
    {
        SpriteImage glow = SpriteArt.Generate("glow");
        byte[] row = LeftHalfOfMiddleRow(glow);

        Assert.True(glow.AlphaAt(64, 64) > 200);
        Assert.Equal(0, row[0]);
        Assert.Equal(row.Order(), row);
        // Soft, not a disc: many levels between nothing and the middle.
        Assert.True(row.Distinct().Count() > 40);
        // The same in every direction.
        Assert.Equal(glow.AlphaAt(20, 64), glow.AlphaAt(107, 64));
        // Swapping x and y checks the vertical direction. The pair before it mirrors left and
        // right: in 128 columns, 20 and 107 lie equally far from the centre line, as 127 - 20 =
        // 107.
        Assert.Equal(glow.AlphaAt(20, 64), glow.AlphaAt(64, 20));
    }

    [Fact]
    public void The_spark_is_a_small_bright_dot()
    {
        SpriteImage spark = SpriteArt.Generate("spark");
        Assert.Equal(255, spark.AlphaAt(32, 32));
        // Column 16 lies half way between the left edge and the middle probe at 32. By there alpha
        // must have dropped below half, though not to zero.
        Assert.True(spark.AlphaAt(16, 32) < 128, "the bright part is small");
        Assert.True(spark.AlphaAt(16, 32) > 0, "with a soft halo around it");
    }

    [Fact]
    public void The_rounded_rectangle_fills_to_its_edges_except_the_rounded_corners()
    {
        SpriteImage rect = SpriteArt.Generate("rounded-rect");
        // Both values come from the width but serve for rows too, so the picture has to be square.
        int last = rect.Width - 1, mid = rect.Width / 2;

        Assert.Equal([255, 255, 255, 255, 255],
            new[] { rect.AlphaAt(mid, 0), rect.AlphaAt(mid, last), rect.AlphaAt(0, mid), rect.AlphaAt(last, mid), rect.AlphaAt(mid, mid) });
        // The corner is a quarter circle of the stated radius: clear outside it, solid inside it.
        int r = SpriteArt.ROUNDED_RECT_CORNER;
        // Where the arc crosses the diagonal: the circle's centre is (r, r), and the crossing lies
        // r × 0.707 back from it on each axis. With a radius of 32, say, off is 9, so (6, 6) must
        // be clear and (12, 12) solid. The three pixels either way step over the anti-aliased rim.
        int off = (int)(r * (1 - Math.Sqrt(0.5)));
        Assert.Equal(0, rect.AlphaAt(off - 3, off - 3));
        Assert.Equal(255, rect.AlphaAt(off + 3, off + 3));
        // At (r, 0) the arc meets the straight top edge, so the rounding must have ended there.
        Assert.Equal(255, rect.AlphaAt(r, 0));
    }

    [Theory]
    [InlineData("soft-rect")]
    [InlineData("soft-disc")]
    public void The_soft_shapes_are_solid_inside_and_fall_off_smoothly_to_nothing(string name)
    {
        SpriteImage image = SpriteArt.Generate(name);
        byte[] row = LeftHalfOfMiddleRow(image);

        Assert.Equal(0, row[0]);
        Assert.Equal(255, row[^1]);
        Assert.Equal(row.Order(), row);
        // Counts the partly clear pixels from the edge to the middle; a hard shape with an
        // anti-aliased rim has only a few.
        Assert.True(row.Count(a => a is > 0 and < 255) > 16, "a wide soft edge, not a rim");
    }

    [Fact]
    public void The_soft_rectangle_is_solid_everywhere_inside_its_slice_border()
    {
        // Nine-sliced, the middle and the edges are stretched: they must hold no fall-off.
        SpriteImage image = SpriteArt.Generate("soft-rect");
        // The innermost border pixel on the far side, mirroring b: a border of 32 in a picture 128
        // wide would give 95.
        int b = SpriteArt.SOFT_RECT_BORDER, last = image.Width - 1 - b;
        foreach (var (x, y) in new[] { (b, b), (last, b), (b, last), (last, last), (image.Width / 2, b), (b, image.Height / 2) })
            Assert.Equal(255, image.AlphaAt(x, y));
        // Probing 20 pixels outside the solid area needs a border of at least 20, or the
        // coordinate goes negative.
        Assert.True(image.AlphaAt(b - 20, image.Height / 2) < 255, "the fall-off lies inside the border");
    }

    [Fact]
    public void The_gradient_is_opaque_and_darkens_smoothly_from_white_at_the_top()
    {
        SpriteImage gradient = SpriteArt.Generate("gradient");
        byte[] column = Enumerable.Range(0, gradient.Height).Select(y => gradient.PixelAt(0, y).R).ToArray();

        Assert.Equal(255, column[0]);
        Assert.True(column[^1] is > 150 and < 255);
        // Equal to its own descending order, so no row is lighter than the one above it.
        Assert.Equal(column.OrderDescending(), column);
        for (int y = 0; y < gradient.Height; y++)
        {
            Assert.Equal(255, gradient.AlphaAt(0, y));
            // Both side columns must match row by row, which keeps the shading even from left to
            // right.
            Assert.Equal(column[y], gradient.PixelAt(gradient.Width - 1, y).R);
        }
    }

    [Fact]
    public void The_gradient_is_lit_from_above_the_middle_darker_towards_the_lower_sides()
    {
        SpriteImage gradient = SpriteArt.Generate("gradient");
        byte Grey(int x, int y) => gradient.PixelAt(x, y).R;
        int mid = gradient.Width / 2, low = gradient.Height * 3 / 4;

        // The top row is equally light at the side and in the middle; the sideways darkening is
        // only asked for lower down, here at three quarters of the height.
        Assert.Equal(Grey(0, 0), Grey(mid, 0));
        Assert.True(Grey(mid, low) > Grey(0, low) + 8, $"middle {Grey(mid, low)}, side {Grey(0, low)}");
        // Even across the middle: no ridge along the centre line.
        Assert.True(Grey(mid - 1, low) - Grey(mid, low) is >= -1 and <= 1);
    }

    [Theory]
    [InlineData("peg")]
    [InlineData("peg-solid")]
    public void A_peg_has_a_darker_rim_around_a_softly_shaded_face(string name)
    {
        SpriteImage peg = SpriteArt.Generate(name);
        byte Grey(int x, int y) => peg.PixelAt(x, y).R;

        Assert.Equal(255, peg.AlphaAt(128, 128));
        byte rim = Grey(128, 3);
        // Both points lie on the diagonal through the centre at (128, 128), 48 pixels up and left
        // of it and 52 down and right. At nearly equal distances, a difference in shade comes from
        // the direction of the light and not from the distance to the rim.
        byte upperLeftFace = Grey(80, 80), lowerRightFace = Grey(180, 180);
        Assert.True(rim < upperLeftFace && rim < lowerRightFace, $"rim {rim}, face {upperLeftFace}/{lowerRightFace}");
        Assert.True(upperLeftFace > lowerRightFace, "lit from the upper left");
        Assert.True(upperLeftFace - lowerRightFace < 40, "the shading is subtle");
        Assert.True(lowerRightFace > 200, "the face stays light so a tint shows true");
    }

    [Fact]
    public void A_solid_peg_has_no_axle_where_a_free_peg_turns_on_one()
    {
        // The largest step in shade between neighbouring pixels from the middle out to a third of the radius.
        int LargestStep(string name)
        {
            var image = SpriteArt.Generate(name);
            int largest = 0;
            // The last comparison reads column 170, which is 42 pixels from the middle, about a
            // third of 128.
            for (int x = 128; x < 170; x++)
                largest = Math.Max(largest, Math.Abs(image.PixelAt(x + 1, 128).R - image.PixelAt(x, 128).R));
            return largest;
        }

        Assert.True(LargestStep("peg") > 10, "the free peg's hub ring stands out from its face");
        // A step of 2 is let through because the face is softly shaded and so not perfectly flat.
        Assert.True(LargestStep("peg-solid") <= 2, "the solid peg is one unbroken face there");
    }

    [Fact]
    public void The_peg_arrow_turns_clockwise_with_its_head_at_the_far_end()
    {
        SpriteImage arrow = SpriteArt.Generate("peg-arrow");
        // PEG_ARROW_RADIUS is a fraction of half the picture's width; c serves as the centre on
        // both axes.
        float c = arrow.Width / 2f, r = SpriteArt.PEG_ARROW_RADIUS * c;
        // Reads alpha at an angle and distance from the centre, then moved by along pixels
        // clockwise. At 0 degrees the point is (c + radius, c + along), so a positive along goes
        // down the screen.
        byte At(float degrees, float radius, float along = 0)
        {
            // On screen, with rows going down, clockwise is growing angle and its tangent is (-sin, cos).
            double a = degrees * Math.PI / 180;
            double x = c + radius * Math.Cos(a) - along * Math.Sin(a);
            double y = c + radius * Math.Sin(a) + along * Math.Cos(a);
            return arrow.AlphaAt((int)x, (int)y);
        }

        float start = SpriteArt.PEG_ARROW_START_DEGREES, end = start + SpriteArt.PEG_ARROW_SWEEP_DEGREES;
        Assert.Equal(255, At(start + 10, r));
        Assert.Equal(255, At((start + end) / 2, r));
        // The middle of the gap between the arrow's end and its start: a sweep of 270 degrees, for
        // example, leaves 90, and the probe sits 45 past the end.
        Assert.Equal(0, At(end + (360 - SpriteArt.PEG_ARROW_SWEEP_DEGREES) / 2, r));
        // Wider than the shaft just past the far end (the head)...
        Assert.Equal(255, At(end, r + 14, along: 8));
        // 14 pixels either side of the line is beyond the shaft, as the zeros at mid-sweep below
        // show, so solid pixels here belong to the head.
        Assert.Equal(255, At(end, r - 14, along: 8));
        // ...but not before the start, and never inside or outside the shaft along the way.
        Assert.Equal(0, At(start, r + 14, along: -8));
        Assert.Equal(0, At((start + end) / 2, r + 14));
        Assert.Equal(0, At((start + end) / 2, r - 14));
    }

    [Fact]
    public void The_hand_points_up_to_its_stated_finger_tip()
    {
        SpriteImage hand = SpriteArt.Generate("hand");
        // HAND_TIP is given in fractions of the picture, and the cast rounds down to a whole
        // pixel. The probes stay 3 pixels above and below the tip to leave room for that and for
        // the soft edge.
        int tipX = (int)(SpriteArt.HAND_TIP.X * hand.Width), tipY = (int)(SpriteArt.HAND_TIP.Y * hand.Height);

        Assert.True(hand.AlphaAt(tipX, tipY + 3) > 128, "just below the tip is the finger");
        Assert.Equal(0, hand.AlphaAt(tipX, tipY - 3));
        Assert.Equal(255, hand.AlphaAt(tipX, tipY + 40));
        Assert.Equal(255, hand.PixelAt(tipX, tipY + 40).R);
        // Only 2 pixels below the tip the colour must be dark, while 40 below it is pure white:
        // outline first, then fill.
        Assert.True(hand.PixelAt(tipX, tipY + 2).R < 128, "a darker outline keeps the silhouette readable");
        // The finger is the highest point: nothing else reaches its height.
        for (int y = 0; y < tipY - 1; y++)
            for (int x = 0; x < hand.Width; x++)
                Assert.Equal(0, hand.AlphaAt(x, y));
    }

    [Fact]
    public void A_sprite_made_from_outside_pixels_keeps_its_own_copy()
    {
        byte[] pixels = new byte[2 * 2 * 4];
        pixels[3] = 200;
        var image = new SpriteImage(2, 2, pixels);
        // Byte 3 is the alpha of pixel (0, 0). Changing the caller's array after construction must
        // not reach the image, which would otherwise read 0 below.
        pixels[3] = 0;

        Assert.Equal(200, image.AlphaAt(0, 0));
        Assert.Throws<ArgumentException>(() => new SpriteImage(2, 2, new byte[15]));
        // Column 2 is one past the last. Without a check on x, a flat index of 0 × 2 + 2 would
        // quietly return pixel (0, 1).
        Assert.Throws<ArgumentOutOfRangeException>(() => image.PixelAt(2, 0));
    }
}
