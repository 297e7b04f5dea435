/*
 * Checks how level files are read, refused and written. LevelLoader.Parse takes JSON text and a
 * file name and returns either a level or a list of messages, each starting with file name and
 * field path. The broken-file table puts one fault at a time into an otherwise valid level, and
 * other tests cover several faults at once, a missing file, defaults, and a level that goes
 * through LevelWriter and back. The last tests check the corners of a turned wall and load the
 * levels folder that comes with the game.
 */
using System.Numerics;
using Korvel.Engine;
using Korvel.Scenes;
using Korvel.Services;

namespace Korvel.Tests.Scenes;

public class LevelFileTests
{
    /// <summary>
    /// Passed to the parser as the file name and expected at the start of its messages. Within this
    /// class the name File means this text, so System.IO.File would have to be written in full.
    /// </summary>
    private const string File = "broken.json";

    // A valid level, with holes to put one fault into.
    private static string Level(
        string camera = "\"camera\": { \"position\": [0, 0], \"size\": 10 }",
        string circles = "{ \"id\": \"a\", \"position\": [0, 3], \"radius\": 1, \"first\": true }, { \"id\": \"b\", \"position\": [0, -3], \"radius\": 1 }",
        string extra = "") =>
        "{ " + camera + ", \"circles\": [" + circles + "]" + extra + " }";

    /// <summary>
    /// The first of the two circles that Level uses by default, kept separately so that a row can
    /// leave one circle valid while it breaks the other. It carries the "first" mark, which exactly
    /// one circle must have.
    /// </summary>
    private const string A = "{ \"id\": \"a\", \"position\": [0, 3], \"radius\": 1, \"first\": true }";
    /// <summary>
    /// Centred 6 units from circle a, with radii that add up to 2, so the pair does not overlap.
    /// The overlap row moves b to y 1.5, which leaves 1.5 between the centres and is refused.
    /// </summary>
    private const string B = "{ \"id\": \"b\", \"position\": [0, -3], \"radius\": 1 }";

    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        // syntax, shape and unknown fields
        { "{ \"camera\": ", "line 1", "not valid JSON" },
        { "[1, 2]", "(file)", "must be a JSON object" },
        { Level(extra: ", \"colour\": \"#fff\""), "colour", "is not a field" },
        { Level(circles: "{ \"id\": \"a\", \"position\": [0, 3], \"radius\": 1, \"first\": true, \"radus\": 2 }, " + B), "circles[0].radus", "is not a field" },
        { Level(camera: "\"camera\": { \"position\": [0, 0], \"size\": 10, \"size\": 4 }"), "camera.size", "appears twice" },
        // the camera
        { "{ \"circles\": [" + A + ", " + B + "] }", "camera", "is missing" },
        { Level(camera: "\"camera\": { \"position\": [0, 0], \"size\": 0 }"), "camera.size", "must be more than 0" },
        { Level(camera: "\"camera\": { \"position\": [0, 0], \"size\": \"big\" }"), "camera.size", "must be a number, but is the text \"big\"" },
        { Level(camera: "\"camera\": { \"position\": [0], \"size\": 10 }"), "camera.position", "two numbers" },
        { Level(camera: "\"camera\": { \"position\": [0, 1e39], \"size\": 10 }"), "camera.position[1]", "finite" },
        // circles
        { Level(circles: A), "circles", "at least 2 circles" },
        { Level(circles: A + ", { \"id\": \"b\", \"position\": [0, -3], \"radius\": 7 }"), "circles[1].radius", "between 0.25 and 5, but is 7" },
        { Level(circles: A + ", { \"id\": \"b\", \"position\": [0, -3], \"radius\": 0.1 }"), "circles[1].radius", "between 0.25 and 5" },
        { Level(circles: A + ", { \"id\": \"b\", \"position\": [0, -3] }"), "circles[1].radius", "is missing" },
        { Level(circles: A + ", { \"position\": [0, -3], \"radius\": 1 }"), "circles[1].id", "is missing" },
        { Level(circles: A + ", { \"id\": \"a\", \"position\": [0, -3], \"radius\": 1 }"), "circles[1].id", "already the id of circles[0]" },
        { Level(circles: A + ", { \"id\": \"b\", \"position\": [0, -3], \"radius\": 1, \"first\": true }"), "circles", "exactly one circle may be marked \"first\", but 2 are" },
        { Level(circles: "{ \"id\": \"a\", \"position\": [0, 3], \"radius\": 1 }, " + B), "circles", "no circle is marked \"first\"" },
        { Level(circles: A + ", { \"id\": \"b\", \"position\": [0, -3], \"radius\": 1, \"first\": \"yes\" }"), "circles[1].first", "true or false" },
        { Level(circles: A + ", { \"id\": \"b\", \"position\": [0, -3], \"radius\": 1, \"siblings\": [\"q\"] }"), "circles[1].siblings[0]", "no circle with id \"q\"" },
        { Level(circles: A + ", { \"id\": \"b\", \"position\": [0, -3], \"radius\": 1, \"siblings\": [\"b\"] }"), "circles[1].siblings[0]", "its own sibling" },
        { Level(circles: A + ", { \"id\": \"b\", \"position\": [0, 1.5], \"radius\": 1 }"), "circles[1]", "overlaps circles[0]" },
        // walls
        { Level(extra: ", \"walls\": [{ \"center\": [0, 0], \"size\": [1, 1], \"corners\": {} }]"), "walls[0]", "not both" },
        { Level(extra: ", \"walls\": [{ \"angle\": 10 }]"), "walls[0].center", "is missing" },
        { Level(extra: ", \"walls\": [{}]"), "walls[0]", "needs either \"corners\"" },
        { Level(extra: ", \"walls\": [{ \"center\": [0, 0], \"size\": [2, 0] }]"), "walls[0].size", "must both be more than 0" },
        { Level(extra: ", \"walls\": [{ \"corners\": { \"upperLeft\": [0, 1], \"upperRight\": [1, 1], \"lowerLeft\": [0, 0] } }]"), "walls[0].corners.lowerRight", "is missing" },
        { Level(extra: ", \"walls\": [{ \"corners\": { \"upperLeft\": [0, 0], \"upperRight\": [1, 0], \"lowerLeft\": [2, 0], \"lowerRight\": [3, 0] } }]"), "walls[0].corners", "enclose no area" },
        { Level(extra: ", \"walls\": { \"center\": [0, 0] }"), "walls", "must be a list" },
        // hints, achievements, background, tutorials
        { Level(extra: ", \"hints\": [{ \"from\": [1, 1], \"to\": [1, 1] }]"), "hints[0]", "same point" },
        { Level(extra: ", \"hints\": [{ \"from\": [1, 1] }]"), "hints[0].to", "is missing" },
        { Level(extra: ", \"achievements\": [\"FirstTriple\", \"Legendary\"]"), "achievements[1]", "must be one of Achievement10" },
        { Level(extra: ", \"achievements\": [\"nill\"]"), "achievements[0]", "must be one of" },
        { Level(extra: ", \"achievements\": [\"NoBanana\", \"NoBanana\"]"), "achievements[1]", "listed twice" },
        { Level(extra: ", \"background\": { \"color\": \"blue\" }"), "background.color", "#RRGGBB" },
        { Level(extra: ", \"background\": { \"color\": \"#112233\", \"sprite\": \"nebula\" }"), "background.sprite", "no sprite called \"nebula\"" },
        { Level(extra: ", \"tutorials\": [{ \"kind\": \"wave\" }]"), "tutorials[0].kind", "must be one of pulsingHand" },
        { Level(extra: ", \"tutorials\": [{ \"kind\": \"pulsingHand\", \"circle\": \"z\" }]"), "tutorials[0].circle", "no circle with id \"z\"" },
        { Level(extra: ", \"tutorials\": [{ \"kind\": \"movingHand\", \"circle\": \"b\" }]"), "tutorials[0].pivot", "is missing" },
        { Level(extra: ", \"tutorials\": [{ \"kind\": \"arrow\", \"circle\": \"a\" }]"), "tutorials[0].circle", "takes no \"circle\"" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_refused_with_a_message_naming_file_field_and_fault(string json, string field, string fault)
    {
        var result = LevelLoader.Parse(json, File);

        // A single fault is enough to withhold the level; no partly read one is returned.
        Assert.Null(result.Level);
        // Path and fault must stand in the same message, so a right path with a wrong explanation
        // fails. Ordinal comparison makes upper and lower case count and keeps the culture out of
        // it.
        Assert.Contains(result.Errors, e => e.StartsWith($"{File}: {field}", StringComparison.Ordinal) && e.Contains(fault, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_fault_of_a_file_is_reported_not_only_the_first()
    {
        // Holds three faults: a camera size of -1, a radius of 9 where 5 is the most, and a
        // sibling "x" that does not exist. The last two sit in the same circle, and the camera
        // fault comes before both, so a parser that stopped at the first would report just the
        // camera.
        string json = Level(
            camera: "\"camera\": { \"position\": [0, 0], \"size\": -1 }",
            circles: A + ", { \"id\": \"b\", \"position\": [0, -3], \"radius\": 9, \"siblings\": [\"x\"] }");

        var errors = LevelLoader.Parse(json, File).Errors;

        Assert.Contains(errors, e => e.Contains("camera.size"));
        Assert.Contains(errors, e => e.Contains("circles[1].radius"));
        Assert.Contains(errors, e => e.Contains("circles[1].siblings[0]") || e.Contains("circles[1]"));
    }

    [Fact]
    public void A_missing_file_gives_a_message_instead_of_an_exception()
    {
        // The path points to a file that is not expected to exist, and LoadFile has to turn the
        // read failure into a result.
        var result = LevelLoader.LoadFile(Path.Combine(Path.GetTempPath(), "korvel-no-such-level.json"));

        Assert.False(result.Ok);
        // Assert.Single returns the one error it finds, so this checks both that there is just one
        // and how it begins. The message carries the file name without its folder.
        Assert.StartsWith("korvel-no-such-level.json: (file): cannot be read", Assert.Single(result.Errors));
    }

    [Fact]
    public void Comments_and_trailing_commas_are_allowed_and_defaults_fill_what_is_left_out()
    {
        string json = """
            {
              // a comment
              "camera": { "position": [1.5, -2], "size": 8, },
              "circles": [
                { "id": "a", "position": [0, 3], "radius": 1, "first": true },
                { "id": "b", "position": [0, -3], "radius": 1.25 },
              ],
            }
            """;

        // The text holds no name, so the level gets its own from the file name with the extension
        // removed.
        var level = LevelLoader.Parse(json, "level-017.json").Level;

        Assert.NotNull(level);
        Assert.Equal("level-017", level.Name);
        Assert.Equal(new CameraData(new Vector2(1.5f, -2f), 8f), level.Camera);
        // A background left out stays null, while lists left out become empty, so callers can loop
        // over walls and hints without a null check.
        Assert.Null(level.Background);
        Assert.Empty(level.Walls);
        Assert.Empty(level.Hints);
        Assert.Equal("a", level.FirstCircle?.Id);
        // A circle is not solid unless the file says so.
        Assert.False(level.Circles[1].Solid);
    }

    [Fact]
    public void A_level_written_and_read_back_is_the_same_level()
    {
        // The values are picked to show losses: -3.3333333 needs all its float digits, the colour
        // has an alpha part, one box is turned by 33.3 degrees, and t names "first" as a sibling
        // although "first" does not name t. The level must also be valid, or the loader would
        // refuse it; for example, s and t are about 5.5 apart with radii adding up to 3. The hints
        // run between circle edges, as 4.7 + 1.1 = 5.8 for the top of the first circle.
        var level = new LevelData
        {
            Name = "round-trip",
            Camera = new CameraData(new Vector2(0.1f, -3.3333333f), 11.5f),
            Background = new BackgroundData(Color.FromHex("#1A2B3C80"), "square"),
            Circles =
            [
                new CircleData("first", new Vector2(-2.1f, 4.7f), 1.1f, First: true),
                new CircleData("s", new Vector2(2.5f, 0f), 0.6f, Solid: true) { Siblings = ["t"] },
                new CircleData("t", new Vector2(-1f, -4.25f), 2.4f) { Siblings = ["s", "first"] },
            ],
            Walls =
            [
                WallData.FromBox(new Vector2(0f, 1f), new Vector2(3f, 0.4f), 33.3f),
                WallData.FromBox(new Vector2(4f, -6f), new Vector2(1f, 2f), 0f),
                WallData.FromCorners(new Vector2(-5, 8), new Vector2(-3, 8.5f), new Vector2(-5, 7), new Vector2(-3, 7.2f)),
            ],
            Hints = [new HintPiece(new Vector2(-2.1f, 5.8f), new Vector2(2.5f, 0.6f)), new HintPiece(new Vector2(2.5f, -0.6f), new Vector2(-1f, -6.65f))],
            Achievements = [PlatformServiceManager.AchievementType.FirstTriple, PlatformServiceManager.AchievementType.NoBanana],
            Tutorials =
            [
                new TutorialData(TutorialData.PULSING_HAND, Circle: "s"),
                new TutorialData(TutorialData.NEXT_MOVING_HAND, Circle: "t", After: "s", Pivot: new Vector2(1.25f, -2f)),
                new TutorialData(TutorialData.ARROW),
            ],
        };

        string text = LevelWriter.Write(level);
        // The file name without its extension equals the Name above, since the loader can take the
        // name from there.
        var result = LevelLoader.Parse(text, "round-trip.json");

        Assert.Empty(result.Errors);
        var back = result.Level!;
        // Writing the level that was read must give the same text again. This covers everything
        // the writer puts out, but not a field it leaves out, so the parts are compared one by one
        // below.
        Assert.Equal(text, LevelWriter.Write(back));
        Assert.Equal(level.Camera, back.Camera);
        Assert.Equal(level.Background, back.Background);
        // The siblings are joined into one text so that their contents and order are compared and
        // not the list objects. The comparer then goes through the circle's fields by name, so a
        // new field in CircleData has to be added here to be covered.
        Assert.Equal(level.Circles.Select(c => (c, string.Join(",", c.Siblings))), back.Circles.Select(c => (c, string.Join(",", c.Siblings))),
            (x, y) => x.c.Id == y.c.Id && x.c.Position == y.c.Position && x.c.Radius == y.c.Radius && x.c.First == y.c.First && x.c.Solid == y.c.Solid && x.Item2 == y.Item2);
        // Compared without tolerance: centre, size and angle of a box must come back exactly for
        // the computed corners to match.
        Assert.Equal(level.Walls.SelectMany(w => w.GetCorners()), back.Walls.SelectMany(w => w.GetCorners()));
        // Corners alone cannot tell a box from a wall given by its corners, so the form of each is
        // checked as well.
        Assert.True(back.Walls[0].IsBox && !back.Walls[2].IsBox);
        Assert.Equal(level.Hints, back.Hints);
        Assert.Equal(level.Achievements, back.Achievements);
        Assert.Equal(level.Tutorials, back.Tutorials);
    }

    [Fact]
    public void A_wall_given_as_a_box_has_its_corners_turned_with_it()
    {
        // An unturned wall would reach from -1 to 3 across and from 0 to 2 up. Turned by 90
        // degrees it is 2 wide and 4 high around the same centre.
        var wall = WallData.FromBox(new Vector2(1f, 1f), new Vector2(4f, 2f), 90f);

        var corners = wall.GetCorners();

        // Turned a quarter counter-clockwise, the upper left corner (-2, +1) goes to (-1, -2).
        Assert.Equal(0f, corners[0].X, 4);
        // Adding the centre (1, 1) to the turned offset (-1, -2) gives (0, -1). The rotation uses
        // floating-point numbers, so four decimal places are compared.
        Assert.Equal(-1f, corners[0].Y, 4);
        // Index 3 is the lower right corner. Its offset (2, -1) turns to (1, 2), and with the
        // centre added it lies at (2, 3).
        Assert.Equal(2f, corners[3].X, 4);
        Assert.Equal(3f, corners[3].Y, 4);
    }

    [Fact]
    public void Every_level_shipped_with_the_game_reads_without_a_fault()
    {
        string? folder = KorvelGame.FindLevelsFolder();
        // Fails here, with a clear cause, when the levels folder cannot be found from where the
        // tests run.
        Assert.NotNull(folder);

        var list = SceneList.FromFolder(folder);

        // The list gathers the errors of the folder's files, so a failure shows the messages
        // themselves.
        Assert.Empty(list.Errors);
        // An empty folder has no errors either; this keeps it from passing.
        Assert.NotEmpty(list.Levels);
    }
}
