/*
 * Checks how a wall is drawn, not what it blocks. Each test creates a wall in a fresh
 * TemplateWorld, fetches its Shadow and Face children by name and compares their renderers with
 * the body's or with their own starting colours.
 */
using System.Numerics;
using Korvel.Art;
using Korvel.Engine;
using Korvel.Gameplay;

namespace Korvel.Tests.Gameplay;

public class WallLookTests
{
    /// <summary>
    /// The name must match the child's exactly: a missing child fails here with a null reference,
    /// before any assertion.
    /// </summary>
    private static SpriteRenderer Piece(Wall wall, string name) => wall.SceneObject.FindChild(name)!.GetComponent<SpriteRenderer>()!;

    /// <summary>
    /// Alpha is left out, so a piece that is more opaque does not count as lighter.
    /// </summary>
    private static float Brightness(Color c) => c.R + c.G + c.B;

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-30f)]
    public void A_wall_casts_its_shadow_and_lifts_its_face_up_the_screen_however_it_is_turned(float angle)
    {
        var world = new TemplateWorld();
        var wall = Wall.Create(null, new Vector2(1, 1), new Vector2(3f, 0.6f), angle);
        var body = wall.GetComponent<SpriteRenderer>()!;
        var shadow = Piece(wall, "Shadow");
        var face = Piece(wall, "Face");

        // Measured in world space from the wall's centre at (1, 1). An offset that turned with the
        // wall would point sideways at 90 degrees and fail the checks on Y.
        Vector2 Offset(SpriteRenderer r) => new Vector2(r.SceneObject.Position.X, r.SceneObject.Position.Y) - new Vector2(1, 1);
        Assert.True(Offset(shadow).Y < -0.05f, $"the shadow falls down the screen ({Offset(shadow)})");
        Assert.True(Offset(face).Y > 0.01f, $"the face sits up the screen ({Offset(face)})");
        Assert.True(MathF.Abs(Offset(face).X) < 1e-4f);
        // Shadow below everything of the walls, face over the body; the face is the lighter.
        Assert.True(shadow.SortingOrder < body.SortingOrder && body.SortingOrder < face.SortingOrder);
        Assert.True(Brightness(face.Color) > Brightness(body.Color));
        // All three keep their corners round at any size.
        Assert.All(new[] { body, face, shadow }, r => Assert.True(r.Material!.GetFloat(SpriteArt.SLICE_WORLD_PARAMETER) > 0));
        world.Host.Run();
    }

    [Fact]
    public void The_shadow_and_the_face_fade_in_with_the_wall()
    {
        var world = new TemplateWorld();
        var wall = Wall.Create(null, Vector2.Zero, new Vector2(2, 1), 0f);
        var shadow = Piece(wall, "Shadow");
        var face = Piece(wall, "Face");
        // Both colours are taken before the first frame, because that frame sets the alpha to 0
        // and the fade then has to return to exactly these values.
        var shadowColour = shadow.Color;
        var faceColour = face.Color;

        world.Host.Run();
        Assert.Equal(0f, shadow.Color.A, 4);
        Assert.Equal(0f, face.Color.A, 4);
        world.Host.RunSeconds(0.25f);
        Assert.Equal(shadowColour, shadow.Color);
        Assert.Equal(faceColour, face.Color);
    }
}
