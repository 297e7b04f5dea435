using Korvel.Scenes;
using Korvel.Tools;

namespace Korvel.Tests.Tools;

/// <summary>Layouts the reader accepts but a player cannot use, one small level for each kind.</summary>
public class LevelWarningsTests
{
    /// <summary>
    /// Camera size 10: the view is x ±5.625, y ±10; the rope end needs 1 unit to pass; the hint
    /// button covers x 3.56…5.13, y 6.04…7.6. Two pegs well apart and clear of everything.
    /// </summary>
    private static string Level(string circles = "", string walls = "", string camera = """{ "position": [0, 0], "size": 10 }""") => $$"""
        {
          "camera": {{camera}},
          "circles": [
            { "id": "a", "position": [0, 3], "radius": 1, "first": true },
            { "id": "b", "position": [0, -3], "radius": 1 }{{circles}}
          ],
          "walls": [{{walls}}]
        }
        """;

    private static IReadOnlyList<LevelWarning> Warnings(string json)
    {
        var loaded = LevelLoader.Parse(json, "fixture.json");
        Assert.True(loaded.Ok, string.Join("; ", loaded.Errors));
        return LevelWarnings.Find(loaded.Level!);
    }

    [Fact]
    public void A_clear_level_draws_no_warning() => Assert.Empty(Warnings(Level()));

    public static TheoryData<string, string, LevelWarningKind?> Cases() => new()
    {
        // A wall: inside it, against it, a slit too narrow to use, and a usable slit.
        { "wall through a peg", Level(walls: """{ "center": [0, 3], "size": [4, 0.5] }"""), LevelWarningKind.InWall },
        { "peg wholly inside a wall", Level(walls: """{ "center": [0, 3], "size": [3, 3] }"""), LevelWarningKind.InWall },
        { "wall against a rim", Level(walls: """{ "center": [2.25, 3], "size": [2.5, 0.5] }"""), LevelWarningKind.InWall },
        { "rotated wall 0.6 from a rim", Level(walls: """{ "center": [-1.31, 4.31], "size": [2, 0.5], "angle": 45 }"""), LevelWarningKind.InWall },
        { "four-cornered wall 1.1 from a rim", Level(walls: """{ "corners": { "upperLeft": [2.1, 4], "upperRight": [4, 4], "lowerLeft": [2.1, 2], "lowerRight": [4, 2] } }"""), null },
        // Two pegs: a slit just too narrow, and one just wide enough.
        { "pegs 0.9 apart", Level(circles: """, { "id": "c", "position": [2.9, -3], "radius": 1 }"""), LevelWarningKind.TooClose },
        { "pegs 1.1 apart", Level(circles: """, { "id": "c", "position": [3.1, -3], "radius": 1 }"""), null },
        // The 9:16 view: out of it, too near its edge to go round, and a wall's corner out of it.
        { "peg over the bottom edge", Level(circles: """, { "id": "c", "position": [0, -9.5], "radius": 1 }"""), LevelWarningKind.OutOfView },
        { "peg 0.6 from the side", Level(circles: """, { "id": "c", "position": [4, -6], "radius": 1 }"""), LevelWarningKind.OutOfView },
        { "wall corner past the side", Level(walls: """{ "center": [4.5, -6], "size": [2.5, 0.5] }"""), LevelWarningKind.OutOfView },
        { "wall corner 0.5 inside the side", Level(walls: """{ "center": [3.875, -6], "size": [2.5, 0.5] }"""), null },
        // The view follows the camera: the same peg is fine once the camera moves over.
        { "peg seen by a moved camera", Level(circles: """, { "id": "c", "position": [4.5, -6], "radius": 1 }""", camera: """{ "position": [1, 0], "size": 10 }"""), null },
        // The corner buttons: under the hint button, under the home button, a wall under restart; and a peg just below the hint button.
        { "peg under the hint button", Level(circles: """, { "id": "c", "position": [3.5, 6], "radius": 0.8 }"""), LevelWarningKind.UnderButton },
        { "peg under the home button", Level(circles: """, { "id": "c", "position": [-3.8, 8.2], "radius": 0.6 }"""), LevelWarningKind.UnderButton },
        { "wall under the restart button", Level(walls: """{ "center": [3, 8.5], "size": [2, 0.5] }"""), LevelWarningKind.UnderButton },
        { "peg below the hint button", Level(circles: """, { "id": "c", "position": [3.6, 4.9], "radius": 0.8 }"""), null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_kind_of_unusable_layout_is_warned_about_and_its_usable_neighbour_is_not(string what, string json, LevelWarningKind? expected)
    {
        var warnings = Warnings(json);

        if (expected == null) Assert.True(warnings.Count == 0, $"{what}: {string.Join("; ", warnings.Select(w => w.Text))}");
        else Assert.True(warnings.Count == 1 && warnings[0].Kind == expected, $"{what}: {string.Join("; ", warnings.Select(w => $"{w.Kind}: {w.Text}"))}");
    }

    [Fact]
    public void A_warning_says_what_and_where_in_the_files_own_terms()
    {
        var warnings = Warnings(Level(circles: """, { "id": "c", "position": [2.9, -3], "radius": 1 }""",
            walls: """{ "center": [2.25, 3], "size": [2.5, 0.5] }"""));

        Assert.Equal(
        [
            "circle \"a\" at (0, 3) touches walls[0]: the rope end needs 1 to pass",
            "circle \"b\" at (0, -3) and circle \"c\" at (2.9, -3) are 0.9 apart: the rope end needs 1 to pass between them",
        ], warnings.Select(w => w.Text));
    }

    [Fact]
    public void The_room_the_rope_end_needs_grows_with_the_camera()
    {
        // 0.9 apart is too close at size 10 but fine at size 8, where the rope end needs 0.8.
        const string close = """, { "id": "c", "position": [0, -0.1], "radius": 1 }""";
        Assert.Single(Warnings(Level(circles: close)));
        Assert.Empty(Warnings(Level(circles: close, camera: """{ "position": [0, 0], "size": 8 }""")));
        Assert.Equal(0.8f, LevelWarnings.PassingGap(new CameraData(default, 8)), 4);
    }
}
