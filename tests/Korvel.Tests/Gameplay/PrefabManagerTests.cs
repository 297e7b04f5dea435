/*
 * Checks the static lookups of PrefabManager, which hand out shared templates and level hints from
 * one registered registry object. Tests either take a ready TemplateWorld or reset the statics,
 * create a HeadlessHost and then build a registry, in that order, because the registration is
 * static and would otherwise carry over between tests. The first registry stays in charge while it
 * exists, and once it is destroyed the lookups answer null. One test also instantiates the
 * templates to check the components and links that other code searches for.
 */
using System.Numerics;
using Korvel.Engine;
using Korvel.Gameplay;

namespace Korvel.Tests.Gameplay;

public class PrefabManagerTests
{
    [Fact]
    public void Every_getter_answers_from_the_registry_that_the_game_builds()
    {
        var world = new TemplateWorld();

        // Assert.Same compares references: the getters must return the template objects
        // themselves, not equal copies.
        Assert.Same(world.Registry, PrefabManager.Registered);
        Assert.Equal("hand", PrefabManager.GetPivotHand());
        Assert.Same(GameTemplates.Pointer, PrefabManager.GetPointerPrefab());
        Assert.Same(GameTemplates.BezierRope, PrefabManager.GetBezierRopePrefab());
        Assert.Same(GameTemplates.HintRopeMaterial, PrefabManager.GetHintRopeMaterial());
        Assert.Same(GameTemplates.RopeCutParticle, PrefabManager.GetRopeCutParticle());
        Assert.Same(GameTemplates.Indicator, PrefabManager.GetIndicatorPrefab());
        Assert.Same(GameTemplates.RopeSegment, PrefabManager.GetRopePrefab());
        // The input handler and the effects controller sit on the registry's own object, so
        // FXController.Instance shares its lifetime, as the last test shows by destroying it.
        Assert.NotNull(world.Registry.GetComponent<InputHandler>());
        Assert.Same(world.Registry.GetComponent<FXController>(), FXController.Instance);
    }

    [Fact]
    public void The_templates_carry_what_their_users_look_for()
    {
        var world = new TemplateWorld();

        var segment = GameTemplates.RopeSegment.Instantiate();
        Assert.NotNull(segment.GetComponent<Rope>());
        // The rope end must be on a child of the segment, with its collider on that same child, so
        // that it can move and be hit apart from the segment's root.
        var end = segment.GetComponentInChildren<RopeEnd>()!;
        Assert.NotSame(segment, end.SceneObject);
        Assert.Equal("RopeEnd", end.GetComponent<CircleCollider>()!.Layer);

        var drawn = GameTemplates.BezierRope.Instantiate().GetComponent<BezierRope>()!;
        Assert.Equal(2, drawn.ControlPoints.Length);
        // The two control points are kinematic, so they are placed by code, while the handle
        // between them is dynamic and moves under its springs.
        Assert.All(drawn.ControlPoints, p => Assert.Equal(BodyKind.Kinematic, p.Body!.Kind));
        Assert.Equal(BodyKind.Dynamic, drawn.BezierHandle!.Body!.Kind);
        // The arrays are compared element by element, so the handle needs exactly one spring per
        // control point, joined in the same order.
        Assert.Equal(
            drawn.ControlPoints.Select(p => p.Body).ToArray(),
            drawn.BezierHandle.SpringJoints.Select(s => s.ConnectedBody).ToArray());
        var line = drawn.GetComponent<LineRenderer>()!;
        Assert.True(line.ColorGradient.Evaluate(0f).A < line.ColorGradient.Evaluate(0.5f).A, "the rope fades a little at its ends");

        var sparks = GameTemplates.RopeCutParticle.Instantiate().GetComponent<ParticleSystem>()!;
        Assert.Equal(("spark", "Effects"), (sparks.Sprite, sparks.SortingLayer));

        var indicator = GameTemplates.Indicator.Instantiate();
        Assert.NotNull(indicator.GetComponent<Indicator>());
        Assert.NotNull(indicator.GetComponent<SpriteRenderer>());
        // One step with the new instances alive runs their code together; an exception there fails
        // the test.
        world.Host.Run();
    }

    [Fact]
    public void A_second_registry_does_not_replace_the_first()
    {
        // Reset first, then host, then registry: a registry left over from another test would
        // count as the first one and win.
        GameStatics.ResetAll();
        var host = new HeadlessHost();
        var hint = new LevelHint("Level 2", new Hint(Vector3.Zero, Vector3.UnitX));
        var first = GameTemplates.CreateRegistry(levelHints: [hint]);

        var otherTemplate = new ObjectTemplate("Other", _ => { });
        host.Runtime.BeginConstruction();
        // Each value set here differs from the first registry's, so an answer taken from the
        // second would show up in the assertions.
        var second = new SceneObject("Registry 2").AddComponent<PrefabManager>();
        second.PivotHand = "dot";
        second.RopePrefab = otherTemplate;
        second.BezierRope = otherTemplate;
        second.LevelHints = [new LevelHint("Level 2"), new LevelHint("Level 3")];
        host.Runtime.EndConstruction();
        host.Run();

        Assert.Same(first, PrefabManager.Registered);
        Assert.Equal("hand", PrefabManager.GetPivotHand());
        Assert.Same(GameTemplates.RopeSegment, PrefabManager.GetRopePrefab());
        Assert.Same(GameTemplates.BezierRope, PrefabManager.GetBezierRopePrefab());
        // Both registries know "Level 2", and the first one's hint is returned. "Level 3" exists
        // only in the second, so null shows that the lists are not merged either.
        Assert.Same(hint, PrefabManager.GetLevelHint("Level 2"));
        Assert.Null(PrefabManager.GetLevelHint("Level 3"));
    }

    [Fact]
    public void Hint_data_is_found_by_its_level_scene_name_and_a_level_without_any_finds_nothing()
    {
        GameStatics.ResetAll();
        // The host is created only for the effect of its construction, which the registry needs;
        // nothing here steps it.
        _ = new HeadlessHost();
        var two = new LevelHint("Level 2", new Hint(new Vector3(0, 0, 4), new Vector3(1, 1, 4)));
        // The same name appears twice, with this entry last in the list. The search has to stop at
        // the first match and return the one holding a hint.
        var duplicate = new LevelHint("Level 2");
        var three = new LevelHint("Level 3");
        GameTemplates.CreateRegistry(levelHints: [two, three, duplicate]);

        Assert.Same(two, PrefabManager.GetLevelHint("Level 2"));
        Assert.Same(three, PrefabManager.GetLevelHint("Level 3"));
        Assert.Null(PrefabManager.GetLevelHint("Level 4"));
        // Names are compared with case, so "level 2" does not match "Level 2".
        Assert.Null(PrefabManager.GetLevelHint("level 2"));
        Assert.Null(PrefabManager.GetLevelHint(""));
    }

    [Fact]
    public void Without_a_registry_every_getter_finds_nothing()
    {
        GameStatics.ResetAll();
        var host = new HeadlessHost();
        var registry = GameTemplates.CreateRegistry();
        // The registry is destroyed and the host stepped once before the getters are read. They
        // must then return null, not throw or hand back the destroyed registry's templates.
        registry.SceneObject.Destroy();
        host.Run();

        Assert.Null(PrefabManager.Registered);
        Assert.Null(PrefabManager.GetPivotHand());
        Assert.Null(PrefabManager.GetPointerPrefab());
        Assert.Null(PrefabManager.GetBezierRopePrefab());
        Assert.Null(PrefabManager.GetHintRopeMaterial());
        Assert.Null(PrefabManager.GetRopeCutParticle());
        Assert.Null(PrefabManager.GetIndicatorPrefab());
        Assert.Null(PrefabManager.GetRopePrefab());
        Assert.Null(PrefabManager.GetLevelHint("Level 1"));
        Assert.Null(FXController.Instance);
    }
}
