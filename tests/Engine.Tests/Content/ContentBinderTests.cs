/*
 * Checks how JSON content becomes live objects, and how mistakes in it are reported. Tests write
 * or copy files into a ContentFolder, take an Assets from it and load templates, data assets or
 * sprites by relative path. A successful load is judged by the built hierarchy and by reference
 * identity; a failed one returns null, adds to Errors and is logged. Assets caches results,
 * including failures, so tests that load a path twice rely on getting the same outcome without a
 * second report.
 */
namespace MissingPiece.Engine.Tests.Content;

using MissingPiece.Engine.Content;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using MissingPiece.Engine.UI;
using MissingPiece.Headless;

public class ContentBinderTests
{
    /// <summary>
    /// Lays out the probe level together with the brush template, config asset and art that it
    /// refers to. The target paths must match those written inside the level file, or its
    /// references fail to load. The caller disposes the folder.
    /// </summary>
    private static ContentFolder ProbeLevel()
    {
        var folder = new ContentFolder();
        folder.CopyFixture("level_probe.json", "levels/probe.json")
            .CopyFixture("brush.json", "prefabs/brush.json")
            .CopyFixture("config.json", "data/config.json")
            .CopyFixture("box.svg", "art/box.svg");
        return folder;
    }

    /// <summary>
    /// The loader answers only for .wav paths and returns null for others, which leaves those to
    /// fail as unknown. It must be registered before the level loads, because the level has a clip
    /// field.
    /// </summary>
    private static Assets ProbeAssets(ContentFolder folder)
    {
        var assets = folder.NewAssets();
        assets.RegisterLoader(path => path.EndsWith(".wav") ? new ProbeClip(path) : null);
        return assets;
    }

    /// <summary>
    /// Loads one level that uses the supported value kinds and compares each with its source: plain
    /// numbers, enums, vectors, colours, lists, nested settings, references and callbacks. The
    /// reference checks use Same, because an equal but separate object would mean that the field
    /// points outside the hierarchy or past the cache.
    /// </summary>
    [Fact]
    public void Good_file_builds_the_hierarchy_with_every_kind_of_value()
    {
        using var host = new HeadlessHost();
        using var folder = ProbeLevel();
        using var log = Log.Capture();
        var assets = ProbeAssets(folder);

        var root = assets.LoadTemplate("levels/probe.json");

        Assert.Empty(assets.Errors);
        Assert.NotNull(root);
        // A template is a pattern and not part of a scene, so it must not count as live even
        // though its objects and components exist.
        Assert.False(root.IsLive);
        Assert.Equal(("Level_Probe", "Level"), (root.name, root.tag));
        Assert.Equal(new Vector3(0, -2.5f, 0), root.transform.localPosition);
        Assert.Equal(90f, root.transform.localEulerAngles.z, 3);
        Assert.Equal(new Vector3(2, 2, 1), root.transform.localScale);

        var points = root.transform.Find("Points")!;
        var p1 = points.Find("P1")!;
        var p2 = points.Find("P2")!;
        var art = root.transform.Find("Art")!.gameObject;
        var door = root.transform.Find("Door")!.gameObject;
        Assert.Equal(new Vector3(1, 0, 0), p1.localPosition);
        Assert.Equal(30f, p2.localEulerAngles.z, 3);
        Assert.False(art.activeSelf);
        Assert.IsType<RectTransform>(root.transform.Find("Panel"));
        var panel = (RectTransform)root.transform.Find("Panel")!;
        Assert.Equal((new Vector2(0, 0), new Vector2(200, 50)), (panel.anchorMin, panel.sizeDelta));

        var sr = root.GetComponent<SpriteRenderer>()!;
        Assert.Equal(new Vector2(0.5f, 0f), sr.sprite!.normalizedPivot);
        // The alpha comes from a two-digit hex byte, so the expected value is 128 / 255, about
        // 0.502, and not 0.5.
        Assert.Equal(new Color(1f, 0f, 0f, 128 / 255f), sr.color);
        Assert.Equal(("Level", 3, SpriteMaskInteraction.VisibleInsideMask, true), (sr.sortingLayerName, sr.sortingOrder, sr.maskInteraction, sr.flipX));
        var mask = door.GetComponent<SpriteMask>()!;
        Assert.Equal((0.5f, "box"), (mask.alphaCutoff, mask.sprite!.name));

        var col = root.GetComponent<ProbeBoxCollider>()!;
        Assert.Equal((new Vector2(1, 2), new Vector2(0.5f, 0), true), (col.size, col.offset, col.isTrigger));

        var d = root.GetComponent<ProbeDrawer>()!;
        Assert.Equal((1.25f, 3, 0.1, true, "Balloon", ProbeMood.Excited), (d.correctRangeMultiplier, d.lives, d.precise, d.loop, d.title, d.mood));
        Assert.Equal((new Vector2(3, 4), new Vector3(1, 2, 3)), (d.size, d.offset));
        Assert.Equal(Color.FromHex("#FFD166"), d.checkPointsColor);
        Assert.Equal(45f, d.tilt.eulerAngles.z, 3);
        Assert.Equal(new[] { 1f, 2.5f }, d.weights);
        Assert.Equal(new List<Vector2> { new(0, 0), new(1, 1) }, d.path);
        Assert.Equal((7, 9), (d.Secret, d.Limit));

        Assert.Same(points, d.points);
        Assert.Same(art.GetComponent<SpriteRenderer>(), d.rend);
        Assert.Same(door, d.door);
        Assert.Same(root, d.self);
        // Loading the brush again by path must give the very object the level already holds. This
        // shows that template references go through the same cache as direct loads.
        var brush = assets.LoadTemplate("prefabs/brush.json");
        Assert.Same(brush, d.brush);
        Assert.Same(brush!.GetComponent<ProbeTarget>(), d.brushTarget);
        Assert.Equal(5, d.brushTarget!.hits);
        Assert.Same(assets.LoadSprite("art/box.svg"), d.icon);
        Assert.Equal(("config", 12, 1.5f), (d.config!.name, d.config.levels, d.config.speed));
        Assert.Equal(new List<ProbeMood> { ProbeMood.Calm, ProbeMood.Excited }, d.config.modes);
        Assert.Equal("audio/pop.wav", d.clip!.Path);
        // Counts only the callbacks wired by the file: three on onDone and one on onScore. What
        // they do when invoked is checked on an instantiated copy.
        Assert.Equal((3, 1), (d.onDone.PersistentCount, d.onScore.PersistentCount));
        Assert.Equal(2f, d.settings.speed);
        Assert.Equal(new List<int> { 1, 2, 3 }, d.settings.steps);
        Assert.Equal(new[] { p1, p2 }, d.settings.targets);
        Assert.Equal(0, log.Count(LogLevel.Error));
    }

    /// <summary>
    /// A copy must be self-contained: references that pointed inside the template have to point at
    /// the matching object inside the copy. Otherwise a level in play would change its own
    /// template, and the next copy would start out altered.
    /// </summary>
    [Fact]
    public void Instantiate_points_content_references_and_callbacks_at_the_copy()
    {
        using var host = new HeadlessHost();
        using var folder = ProbeLevel();
        var assets = ProbeAssets(folder);
        var template = assets.LoadTemplate("levels/probe.json")!;
        GameObject copy = null!;
        host.LoadScene("Level", _ => copy = EngineObject.Instantiate(template));

        // Everything is looked up from the copy, so each Same below compares a field of the copy
        // with the copy's own children.
        var d = copy.GetComponent<ProbeDrawer>()!;
        var target = copy.GetComponent<ProbeTarget>()!;
        var door = copy.transform.Find("Door")!.gameObject;
        Assert.Same(copy.transform.Find("Points"), d.points);
        Assert.Same(copy.transform.Find("Points/P2"), d.settings.targets[1]);
        Assert.Same(copy.transform.Find("Art")!.GetComponent<SpriteRenderer>(), d.rend);
        Assert.Same(assets.LoadTemplate("prefabs/brush.json"), d.brush); // other files stay shared

        d.onDone.RemoveAllListeners(); // only run-time listeners go; content wiring stays
        // One Invoke runs the three wired calls, seen as one hit, the text "done" and the door
        // switched off. onScore passes its own argument on, so 42 reaches the target.
        d.onDone.Invoke();
        d.onScore.Invoke(42);

        Assert.Equal((1, "done", 42), (target.hits, target.last, target.lastScore));
        Assert.False(door.activeSelf);
        // The template's door is still on and its hit count still 0, which shows that the
        // callbacks acted on the copy alone.
        Assert.True(template.transform.Find("Door")!.gameObject.activeSelf);
        Assert.Equal(0, template.GetComponent<ProbeTarget>()!.hits);
    }

    // A level whose P1 object carries one component with the given fields; the root has a ProbeTarget.
    private static string Level(string drawerFields, string extraRoot = "") => $$"""
        { "kind": "template", "root": { "name": "Level", {{extraRoot}}
            "components": [ { "type": "ProbeTarget" } ],
            "children": [ { "name": "Points", "children": [
                { "name": "P1", "components": [ { "type": "ProbeDrawer", "fields": {{drawerFields}} } ] } ] } ] } }
        """;

    public static TheoryData<string, string, string, string> BrokenFiles => new()
    {
        { Level("""{ "rangeMultiplier": 1 }"""), "Level/Points/P1", "ProbeDrawer.rangeMultiplier", "ProbeDrawer has no field \"rangeMultiplier\"" },
        { Level("""{ "correctRangeMultiplier": "big" }"""), "Level/Points/P1", "ProbeDrawer.correctRangeMultiplier", "expected a number, got \"big\"" },
        { Level("""{ "loop": 1 }"""), "Level/Points/P1", "ProbeDrawer.loop", "expected true or false, got 1" },
        { Level("""{ "checkPointsColor": "#GG0000" }"""), "Level/Points/P1", "ProbeDrawer.checkPointsColor", "expected a colour" },
        { Level("""{ "checkPointsColor": [1, 0] }"""), "Level/Points/P1", "ProbeDrawer.checkPointsColor", "got an array of 2" },
        { Level("""{ "mood": "Angry" }"""), "Level/Points/P1", "ProbeDrawer.mood", "expected one of Calm, Excited, got \"Angry\"" },
        { Level("""{ "lives": [3] }"""), "Level/Points/P1", "ProbeDrawer.lives", "expected a whole number, got an array" },
        { Level("""{ "lives": 2.5 }"""), "Level/Points/P1", "ProbeDrawer.lives", "expected a whole number, got 2.5" },
        { Level("""{ "lives": 3000000000 }"""), "Level/Points/P1", "ProbeDrawer.lives", "out of range for Int32" },
        { Level("""{ "size": [1, 2, 3] }"""), "Level/Points/P1", "ProbeDrawer.size", "expected [x, y], got an array of 3" },
        { Level("""{ "weights": [1, "x"] }"""), "Level/Points/P1", "ProbeDrawer.weights[1]", "expected a number, got \"x\"" },
        { Level("""{ "settings": { "targets": [ { "ref": "Points/P9" } ] } }"""), "Level/Points/P1", "ProbeDrawer.settings.targets[0]", "no object at \"Points/P9\"" },
        { Level("""{ "points": { "ref": "Nowhere" } }"""), "Level/Points/P1", "ProbeDrawer.points", "\"Level\" has no child \"Nowhere\"" },
        { Level("""{ "rend": { "ref": "Points" } }"""), "Level/Points/P1", "ProbeDrawer.rend", "\"Points\" has no SpriteRenderer" },
        { Level("""{ "brush": { "template": "prefabs/none.json" } }"""), "Level/Points/P1", "ProbeDrawer.brush", "template \"prefabs/none.json\" not found" },
        { Level("""{ "icon": "art/none.svg" }"""), "Level/Points/P1", "ProbeDrawer.icon", "art \"art/none.svg\": file not found" },
        { Level("""{ "config": "data/none.json" }"""), "Level/Points/P1", "ProbeDrawer.config", "asset \"data/none.json\" not found" },
        { Level("""{ "onDone": [ { "target": "", "component": "ProbeTarget", "method": "Explode" } ] }"""), "Level/Points/P1", "ProbeDrawer.onDone[0]", "has no method 'Explode'" },
        { Level("""{ "onDone": [ { "target": "", "component": "ProbeTarget", "method": "Score", "arg": "ten" } ] }"""), "Level/Points/P1", "ProbeDrawer.onDone[0].arg", "expected a whole number, got \"ten\"" },
        { Level("{}", """ "sprite": { "art": "art/none.svg", "layer": "Level" }, """), "Level", "sprite.art", "file not found" },
        { Level("{}", """ "sprite": { "layer": "Sky" }, """), "Level", "sprite.layer", "unknown sorting layer \"Sky\"" },
        { Level("{}", """ "collider": { "type": "hexagon" }, """), "Level", "collider.type", "unknown component type \"hexagon\"" },
        { Level("{}", """ "transform": { "position": "up" }, """), "Level", "transform.position", "expected [x, y] or [x, y, z], got \"up\"" },
        { Level("{}", """ "colour": "#FFFFFF", """), "Level", "colour", "unknown key \"colour\"" },
        { """{ "kind": "template", "root": { "name": "Level", "components": [ { "type": "NoSuchThing" } ] } }""", "Level", "NoSuchThing", "unknown component type \"NoSuchThing\"" },
        { """{ "kind": "template", "root": { "name": "Level", "components": [ { "type": "ProbeTwin" } ] } }""", "Level", "ProbeTwin", "MissingPiece.Engine.Tests.Content.Left.ProbeTwin and MissingPiece.Engine.Tests.Content.Right.ProbeTwin" },
        { "{ \"kind\": \"template\",\n  \"root\": { \"name\": \"Level\" \"tag\": \"x\" } }", "", "", "bad JSON at line 2, position 28: After parsing a value an unexpected character was encountered" },
        { """{ "kind": "asset", "type": "ProbeConfig" }""", "", "kind", "expected \"template\", got \"asset\"" },
    };

    /// <summary>
    /// Runs each broken file through the same steps: write it, load it twice, then expect a single
    /// error with the exact file, object path and field. The message is matched only in part, so
    /// its wording may grow around the fragment.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_fails_with_one_error_naming_file_object_and_field(string json, string objectPath, string field, string message)
    {
        using var host = new HeadlessHost();
        using var folder = new ContentFolder();
        // The box art is always present, so a row about art fails only when it names a file that
        // does not exist.
        folder.Write("levels/level.json", json).Write("art/box.svg", ContentFolder.BoxSvg);
        using var log = Log.Capture();
        var assets = folder.NewAssets();

        Assert.Null(assets.LoadTemplate("levels/level.json"));
        Assert.Null(assets.LoadTemplate("levels/level.json")); // cached failure: not reported again

        // One mistake gives one error, with no follow-up errors from the objects around it. The
        // file is reported with the content/ prefix, although it was loaded by a path without it.
        var error = Assert.Single(assets.Errors);
        Assert.Same(error, assets.LastError);
        Assert.Equal(("content/levels/level.json", objectPath, field), (error.File, error.ObjectPath, error.Field));
        Assert.Contains(message, error.Message);
        // The log line must be the error's own text, so what a reader sees in the log and what
        // Errors holds cannot drift apart.
        var logged = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(error.ToString(), logged.Message);
    }

    /// <summary>
    /// Empty parts are dropped along with their separators, so an error about a whole file reads as
    /// file and message only.
    /// </summary>
    [Fact]
    public void Error_text_reads_file_object_field_message()
    {
        var e = new ContentError("content/levels/balloon.json", "Level_Balloon/Points/P1", "Drawer.rangeMultiplier", "expected a number, got \"big\"");
        Assert.Equal("content/levels/balloon.json: Level_Balloon/Points/P1: Drawer.rangeMultiplier: expected a number, got \"big\"", e.ToString());
        Assert.Equal("content/x.json: bad JSON", new ContentError("content/x.json", "", "", "bad JSON").ToString());
    }

    /// <summary>
    /// A fault in a referenced template yields two errors: the inner one says what is wrong, and
    /// the referrer's says which field needed it. The inner one comes first, because the brush is
    /// loaded while the level is still being bound. The self-referring template gives only one
    /// error and must end instead of recursing without limit.
    /// </summary>
    [Fact]
    public void A_broken_referenced_template_reports_its_own_error_and_the_referrers()
    {
        using var host = new HeadlessHost();
        using var folder = new ContentFolder();
        folder.Write("prefabs/brush.json", """{ "kind": "template", "root": { "name": "Brush", "components": [ { "type": "ProbeTarget", "fields": { "hits": "many" } } ] } }""")
            .Write("levels/level.json", Level("""{ "brush": { "template": "prefabs/brush.json" } }"""))
            .Write("levels/loop.json", """{ "kind": "template", "root": { "name": "Loop", "components": [ { "type": "ProbeDrawer", "fields": { "brush": { "template": "levels/loop.json" } } } ] } }""");
        using var log = Log.Capture();
        var assets = folder.NewAssets();

        Assert.Null(assets.LoadTemplate("levels/level.json"));
        Assert.Null(assets.LoadTemplate("levels/loop.json"));

        // Collection also fixes the count and the order, so an extra or repeated error fails the
        // test.
        Assert.Collection(assets.Errors,
            e => Assert.Equal(("content/prefabs/brush.json", "Brush", "ProbeTarget.hits"), (e.File, e.ObjectPath, e.Field)),
            e => Assert.Equal(("content/levels/level.json", "ProbeDrawer.brush", "template \"prefabs/brush.json\" failed to load"), (e.File, e.Field, e.Message)),
            e => Assert.Equal(("content/levels/loop.json", "template \"levels/loop.json\" refers back to itself"), (e.File, e.Message)));
    }

    /// <summary>
    /// Asset names come from the file name without its extension, so data/first.json is called
    /// "first". Loading it pulls in the asset that its next field names.
    /// </summary>
    [Fact]
    public void Data_assets_load_by_type_and_reject_the_wrong_one()
    {
        using var host = new HeadlessHost();
        using var folder = new ContentFolder();
        folder.Write("data/first.json", """{ "kind": "asset", "type": "ProbeConfig", "fields": { "levels": 2, "next": "data/second.json" } }""")
            .Write("data/second.json", """{ "kind": "asset", "type": "ProbeConfig", "fields": { "levels": 3 } }""")
            .Write("data/broken.json", """{ "kind": "asset", "type": "ProbeConfig", "fields": { "levels": true } }""");
        using var log = Log.Capture();
        var assets = folder.NewAssets();

        var first = assets.LoadAsset<ProbeConfig>("data/first.json")!;
        Assert.Equal(("first", 2, "second", 3), (first.name, first.levels, first.next!.name, first.next.levels));
        // A leading "./" and the base type DataAsset still lead to the cached object, so the path
        // is normalised and the requested type is not part of the identity.
        Assert.Same(first, assets.LoadAsset<DataAsset>("./data/first.json"));
        Assert.Empty(assets.Errors);

        // These assets come from NewAssets without the .wav loader, so ProbeClip has nothing that
        // can load it, whatever the file contains. The load returns null and reports an error.
        Assert.Null(assets.LoadAsset<ProbeClip>("data/first.json"));
        Assert.Contains("no loader for ProbeClip", assets.LastError!.Message);
        // Here the type is right but a field is not: true stands where a whole number belongs. The
        // asset is rejected as a whole instead of being returned half filled.
        Assert.Null(assets.LoadAsset<ProbeConfig>("data/broken.json"));
        Assert.Equal(("content/data/broken.json", "ProbeConfig.levels"), (assets.LastError!.File, assets.LastError.Field));
    }

    /// <summary>
    /// Raster scale changes the pixel count but not the size in the world. At 0.5 the 192 x 384 art
    /// becomes 96 x 192 pixels at 96 pixels per unit, which is still 1 x 2 units.
    /// </summary>
    [Fact]
    public void Sprites_are_rasterised_at_the_raster_scale_and_cached_per_pivot()
    {
        using var folder = new ContentFolder();
        folder.Write("art/box.svg", ContentFolder.BoxSvg);
        var assets = folder.NewAssets(rasterScale: 0.5f);

        var centred = assets.LoadSprite("art/box.svg")!;
        var footed = assets.LoadSprite("art/box.svg", new Vector2(0.5f, 0f))!;

        // 192x384 reference pixels are 1x2 world units whatever the raster scale
        Assert.Equal((96, 192, 96f), (centred.texture.width, centred.texture.height, centred.pixelsPerUnit));
        Assert.Equal(new Vector2(1, 2), centred.worldSize);
        Assert.Equal((0.5f, Path.Combine(folder.Root, "art", "box.svg")), (centred.rasterScale, centred.sourcePath));
        // The default pivot is the centre, so asking for (0.5, 0.5) returns the cached sprite.
        // Another pivot makes a new sprite but shares the texture, so the art is not rasterised
        // again for each pivot.
        Assert.Same(centred, assets.LoadSprite("art/box.svg", new Vector2(0.5f, 0.5f)));
        Assert.NotSame(centred, footed);
        Assert.Same(centred.texture, footed.texture);
        Assert.Equal(new Vector2(0.5f, 0f), footed.normalizedPivot);
    }

    /// <summary>
    /// A short name works only while one component type has it. ProbeTwin exists in two namespaces,
    /// so the short form fails with both full names in the error, and the full name picks one.
    /// Components and data assets are looked up separately, so a name valid for one is not accepted
    /// for the other.
    /// </summary>
    [Fact]
    public void Component_names_resolve_by_short_or_full_name_and_ambiguity_names_both()
    {
        Assert.True(ComponentRegistry.TryFindComponent("SpriteRenderer", out var sr, out _));
        Assert.Equal(typeof(SpriteRenderer), sr);
        Assert.True(ComponentRegistry.TryFindComponent("MissingPiece.Engine.Tests.Content.Left.ProbeTwin", out var left, out _));
        Assert.Equal(typeof(Left.ProbeTwin), left);
        Assert.False(ComponentRegistry.TryFindComponent("ProbeTwin", out _, out var error));
        Assert.Contains("Left.ProbeTwin and MissingPiece.Engine.Tests.Content.Right.ProbeTwin", error);
        Assert.False(ComponentRegistry.TryFindComponent("ProbeConfig", out _, out _)); // a data asset, not a component
        Assert.True(ComponentRegistry.TryFindDataAsset("ProbeConfig", out _, out _));
    }
}
