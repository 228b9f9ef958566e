/*
 * Exercises loading scenes and templates from JSON: values, references, events, expanded files,
 * template cycles and the errors for bad input. xUnit builds a new instance of the class for each
 * test, so the constructor gives it a fresh content folder, an engine with Probe and four assets
 * registered, and a loader rooted at that folder. Tests write files or pass inline JSON, load them
 * and look objects up by path. Bad input must arrive as a SceneDataException, whose File, JsonPath
 * and Problem say where and what went wrong.
 */
using System.Numerics;
using Platform.Audio;
using Platform.Headless;
using Platform.Maths;
using Platform.Rendering;
using Platform.SceneGraph;
using Platform.Scenes;
using Platform.UI;

namespace Platform.Tests.Scenes;

public sealed class SceneLoaderTests : IDisposable
{
    /// <summary>
    /// Its references and its event target point back into the turret itself, so a spawned copy
    /// that still shared them with the template would be noticed.
    /// </summary>
    private const string Turret = """
        {"object": {
          "name": "Turret",
          "components": [{"type": "TestProbe",
                          "Other": {"ref": "object:Turret/Barrel"},
                          "Peer": {"ref": "component:Turret"},
                          "OnPoke": [{"target": {"ref": "object:Turret"}, "component": "TestProbe", "method": "Poke", "arg": 2}]}],
          "children": [{"name": "Barrel", "transform": {"position": [0, 0, 1]}}]
        }}
        """;

    /// <summary>
    /// Sets nearly all of Probe's settable fields and leaves Number, Stats.Health and Stats.Levels
    /// out on purpose, so defaults can be checked too. Root refers to Eye, which stands later in
    /// the file, so references have to work forwards as well as into an object's own children.
    /// </summary>
    private const string Representative = """
        {
          "name": "Representative",
          "objects": [
            {
              "name": "Root",
              "layer": 8,
              "tag": "Flesh",
              "transform": {"position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2]},
              "components": [
                {"type": "TestProbe",
                 "Precise": 0.25, "Text": "set", "Flag": true, "Shape": "Sphere",
                 "Size": [3, 4], "Offset": [1, 0, -1], "Turn": [0, 90, 0], "Tint": "#ff000080",
                 "Stats": {"Speed": 3, "Inner": {"Count": 7}},
                 "Words": ["x"], "Numbers": [4, 5, 6],
                 "Parts": [{"Label": "first"}, {"Count": 3}],
                 "Other": {"ref": "object:Root/Arm/Hand"},
                 "OtherTransform": {"ref": "object:Root/Arm"},
                 "Cam": {"ref": "component:Eye#Camera"},
                 "Peer": {"ref": "component:Root/Arm"},
                 "Bullet": {"ref": "template:templates/turret.json"},
                 "Clip": {"ref": "clip:shot"}, "Icon": {"ref": "sprite:lock"},
                 "Model": {"ref": "mesh:crate"}, "Look": {"ref": "material:steel"},
                 "OnPoke": [{"target": {"ref": "object:Root"}, "component": "TestProbe", "method": "Poke", "arg": 3},
                            {"target": {"ref": "object:Root/Arm/Hand"}, "method": "SetActive", "arg": false}]}
              ],
              "children": [
                {"name": "Arm", "transform": {"position": [0, 0, 1]},
                 "components": [{"type": "TestProbe", "Shape": 4}],
                 "children": [{"name": "Hand", "active": true}]},
                {"name": "Hidden", "active": false}
              ]
            },
            {
              "name": "Eye",
              "components": [{"type": "Camera", "FieldOfView": 40, "Background": [0.1, 0.2, 0.3]}]
            },
            {
              "name": "Button",
              "components": [{"type": "UiButton", "Label": "Go",
                              "OnClick": [{"target": {"ref": "object:Eye"}, "method": "SetActive", "arg": false}]}]
            }
          ]
        }
        """;

    /// <summary>
    /// Owned by this instance and released in Dispose. Relative paths such as templates/turret.json
    /// are resolved against its root.
    /// </summary>
    private readonly TempContent _content = new();
    private readonly Engine _engine;
    private readonly SceneLoader _loader;

    /// <summary>
    /// Types and assets are registered before a test loads anything, because the loader refuses
    /// component types, callables and asset names it does not know.
    /// </summary>
    public SceneLoaderTests()
    {
        _content.With("templates/turret.json", Turret);
        _engine = PlatformModules.NewEngine();
        Probe.AddTo(_engine);
        _engine.Log.Capture();
        var assets = AssetRegistry.Of(_engine);
        // The first argument is the prefix used in scene data and the asset's own name follows the
        // colon, so this clip is written as clip:shot.
        assets.Register("clip", new AudioClip("shot", new float[8], 8));
        assets.Register("sprite", new Sprite("lock", 1, 1, [Color.White]));
        assets.Register("mesh", new Mesh("crate", [], []));
        assets.Register("material", new Material("steel"));
        _loader = new SceneLoader(_engine, _content.Root);
        // A compact format for the tests: the text names the object, which gets one child; "bad" is refused.
        ContentTypes.Of(_engine).AddExpander(".probe", e => e.Text.Trim() == "bad"
            ? throw new SceneDataException(e.Label, "line 1", "this text is refused")
            : $$"""{"name": "{{e.Text.Trim()}}", "children": [{"name": "Child"}]}""");
    }

    /// <summary>
    /// xUnit calls this after each test, whether it passed or not, so the content folder does not
    /// outlive the test.
    /// </summary>
    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Loads the representative scene once and follows each kind of value from the JSON to the
    /// built object, then runs the events to show that their targets and arguments were bound as
    /// well.
    /// </summary>
    [Fact]
    public void ARepresentativeSceneBuildsEveryKindOfValueAndReference()
    {
        // The name and build index passed here win over the "Representative" in the JSON.
        var scene = _loader.Load(_content.Write("scenes/rep.json", Representative), "Rep", 4);

        Assert.Same(scene, _engine.ActiveScene);
        Assert.Equal(("Rep", 4), (scene.Name, scene.BuildIndex));
        var root = scene.FindPath("Root")!;
        var arm = scene.FindPath("Root/Arm")!;
        var hand = scene.FindPath("Root/Arm/Hand")!;
        Assert.Equal((8, "Flesh"), (root.Layer, root.Tag));
        AssertClose(new Vector3(1, 2, 3), root.Transform.Position);
        AssertClose(new Vector3(2, 2, 2), root.Transform.LocalScale);
        // Arm's local +Z goes through the root's scale 2 and a positive quarter yaw, which turns +Z toward +X.
        AssertClose(new Vector3(3, 2, 3), arm.Transform.Position);
        // FindPath returns inactive objects too; otherwise Hidden could not be found to check its
        // flag.
        Assert.False(scene.FindPath("Root/Hidden")!.ActiveSelf);

        var p = root.GetComponent<Probe>()!;
        Assert.Equal(5, p.Number); // unset: the default configuration, not the constructor's 1
        Assert.Equal((0.25, "set", true, PrimitiveShape.Sphere), (p.Precise, p.Text, p.Flag, p.Shape));
        Assert.Equal(new Vector2(3, 4), p.Size);
        Assert.Equal(new Vector3(1, 0, -1), p.Offset);
        // Turn is written as three Euler angles in degrees and stored as a quaternion.
        AssertClose(MathX.Euler(new Vector3(0, 90, 0)), p.Turn);
        // The last two hex digits are alpha: 80 is 128, so alpha is 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.Tint);
        // A nested record is filled over its defaults and not replaced. Speed 3 and Count 7 come
        // from the JSON, Health 50 from ResetToDefaults, and the label "inner" from the field
        // initialiser.
        Assert.Equal((50, 3f, 7, "inner"), (p.Stats.Health, p.Stats.Speed, p.Stats.Inner.Count, p.Stats.Inner.Label));
        Assert.Equal([1, 2], p.Stats.Levels);
        // A given list replaces the default one, so "a" and "b" are gone rather than followed by
        // "x".
        Assert.Equal(["x"], p.Words);
        Assert.Equal([4, 5, 6], p.Numbers);
        // New list elements start from ProbeInner's own defaults: the first sets a label and keeps
        // Count 1, the second sets Count 3 and keeps the label "inner".
        Assert.Equal([("first", 1), ("inner", 3)], p.Parts.Select(x => (x.Label, x.Count)));
        // Arm gives its shape as the number 4, so an enum value may be written as a name or as a
        // number.
        Assert.Equal(PrimitiveShape.Capsule, arm.GetComponent<Probe>()!.Shape);

        Assert.Same(hand, p.Other);
        Assert.Same(arm.Transform, p.OtherTransform);
        // The part after # names the component type to take from the object at that path.
        Assert.Same(scene.FindPath("Eye")!.GetComponent<Camera>(), p.Cam);
        Assert.Equal(40f, p.Cam!.FieldOfView);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), p.Cam.Background);
        // This reference names no component type after the path, and the field's own type is
        // enough to find the Probe on Arm.
        Assert.Same(arm.GetComponent<Probe>(), p.Peer);
        // Loading the same path again returns the very object the scene refers to, so templates
        // are shared and not rebuilt per reference.
        Assert.Same(_loader.LoadTemplate("templates/turret.json"), p.Bullet);
        Assert.True(p.Bullet!.IsTemplate);
        var assets = AssetRegistry.Of(_engine);
        Assert.Same(assets.Get<AudioClip>("clip", "shot"), p.Clip);
        Assert.Same(assets.Get<Sprite>("sprite", "lock"), p.Icon);
        Assert.Same(assets.Get<Mesh>("mesh", "crate"), p.Model);
        Assert.Same(assets.Get<Material>("material", "steel"), p.Look);

        // Runs both calls of the event: Poke with 3 on Root's probe, and SetActive with false on
        // Hand. The second names no component, so it is called on the scene object itself.
        p.OnPoke.Invoke(_engine);
        Assert.Equal(3, p.Poked);
        Assert.False(hand.ActiveSelf);

        var eye = scene.FindPath("Eye")!;
        // Click must report true and run OnClick, which switches Eye off.
        Assert.True(scene.FindPath("Button")!.GetComponent<UiButton>()!.Click());
        Assert.False(eye.ActiveSelf);
    }

    /// <summary>
    /// Spawns two copies of one template and checks that they share nothing with each other or with
    /// the template, while the template itself stays cached.
    /// </summary>
    [Fact]
    public void ATemplateSpawnedTwiceGetsItsOwnReferencesAndEventTargets()
    {
        var template = _loader.LoadTemplate("templates/turret.json");
        var a = _engine.Spawn(template, new Vector3(5, 0, 0));
        var b = _engine.Spawn(template, new Vector3(-5, 0, 0));

        foreach (var copy in new[] { a, b })
        {
            var probe = copy.GetComponent<Probe>()!;
            // Other pointed at the template's Barrel and must now point at the Barrel of this
            // copy.
            Assert.Same(copy.Transform.Children[0].SceneObject, probe.Other);
            Assert.Same(probe, probe.Peer);
            // Targets inside the event's call list are remapped like ordinary fields; otherwise
            // both copies would poke the template.
            Assert.Same(copy, probe.OnPoke.Calls[0].Target);
        }
        a.GetComponent<Probe>()!.OnPoke.Invoke(_engine);
        // Invoking the event on a adds the argument 2 there and leaves b and the template at 0.
        Assert.Equal((2, 0, 0), (a.GetComponent<Probe>()!.Poked, b.GetComponent<Probe>()!.Poked, template.GetComponent<Probe>()!.Poked));
        // The copy stands at (-5, 0, 0) and its Barrel at local (0, 0, 1), which gives (-5, 0, 1).
        AssertClose(new Vector3(-5, 0, 1), b.Transform.Children[0].Position);
        Assert.Same(template, _loader.LoadTemplate("templates/turret.json"));
    }

    /// <summary>
    /// Checks the state of components once the scene is in: the camera is active and listed by the
    /// engine, while the probe stays disabled as its "enabled" key asks.
    /// </summary>
    [Fact]
    public void ComponentsJoinTheSceneOnlyWhenItEntersAndRunTheirHooks()
    {
        var scene = _loader.LoadJson("""{"objects": [{"name": "A", "components": [{"type": "TestProbe", "enabled": false}, {"type": "Camera"}]}]}""", "inline");
        var a = scene.FindPath("A")!;
        Assert.True(a.ActiveInHierarchy);
        Assert.False(a.GetComponent<Probe>()!.Enabled);
        Assert.True(a.GetComponent<Camera>()!.IsActiveAndEnabled);
        Assert.Contains(a.GetComponent<Camera>()!, _engine.AllComponents);
        // The JSON has no name, so the label given to LoadJson becomes the scene's name.
        Assert.Equal("inline", scene.Name);
    }

    public static TheoryData<string, string, string> BadScenes => new()
    {
        { "{\"objects\": [{\"name\": \"A\",\n  , }]}", "$", "malformed JSON at line 2, position 3" },
        { """{"objects": [{"name": "A", "components": [{"type": "Nope"}]}]}""", "$.objects[1].components[0].type", "unknown component type 'Nope'" },
        { """{"objects": [{"name": "A", "components": [{"type": "Platform.Rendering.Camera"}]}]}""", "$.objects[1].components[0].type", "unknown component type" },
        { """{"objects": [{"name": "A", "components": [{"type": "TestProbe", "Speed": 1}]}]}""", "$.objects[1].components[0].Speed", "Probe has no field 'Speed'" },
        { """{"objects": [{"name": "A", "components": [{"type": "TestProbe", "Hits": 1}]}]}""", "$.objects[1].components[0].Hits", "run-time state" },
        { """{"objects": [{"name": "A", "components": [{"type": "TestProbe", "Number": "five"}]}]}""", "$.objects[1].components[0].Number", "expected an integer, found the string \"five\"" },
        { """{"objects": [{"name": "A", "components": [{"type": "TestProbe", "Stats": {"Inner": {"Count": 1.5}}}]}]}""", "$.objects[1].components[0].Stats.Inner.Count", "expected an integer" },
        { """{"objects": [{"name": "A", "components": [{"type": "TestProbe", "Shape": "Cone"}]}]}""", "$.objects[1].components[0].Shape", "expected one of Custom, Box" },
        { """{"objects": [{"name": "A", "transform": {"position": [1, 2]}}]}""", "$.objects[1].transform.position", "expected [x, y, z]" },
        { """{"objects": [{"name": "A", "components": [{"type": "TestProbe", "Other": {"ref": "object:A/Missing"}}]}]}""", "$.objects[1].components[0].Other.ref", "dangling reference object:A/Missing" },
        { """{"objects": [{"name": "A", "components": [{"type": "TestProbe", "Cam": {"ref": "component:A#Camera"}}]}]}""", "$.objects[1].components[0].Cam.ref", "'A' has no Camera" },
        { """{"objects": [{"name": "A", "components": [{"type": "TestProbe", "Cam": {"ref": "object:A"}}]}]}""", "$.objects[1].components[0].Cam.ref", "takes a component: reference" },
        { """{"objects": [{"name": "A", "components": [{"type": "TestProbe", "Bullet": {"ref": "template:templates/none.json"}}]}]}""", "$.objects[1].components[0].Bullet.ref", "dangling reference template:templates/none.json" },
        { """{"objects": [{"name": "A", "components": [{"type": "TestProbe", "Clip": {"ref": "clip:boom"}}]}]}""", "$.objects[1].components[0].Clip.ref", "unknown clip 'boom'" },
        { """{"objects": [{"name": "A", "components": [{"type": "TestProbe", "Clip": {"ref": "sprite:lock"}}]}]}""", "$.objects[1].components[0].Clip.ref", "is a Sprite, but the field holds a AudioClip" },
        { """{"objects": [{"name": "A", "components": [{"type": "TestProbe", "OnPoke": [{"target": {"ref": "object:A"}, "component": "TestProbe", "method": "Explode"}]}]}]}""", "$.objects[1].components[0].OnPoke[0].method", "'Explode' is not a registered callable of TestProbe (registered: Poke)" },
        { """{"objects": [{"name": "A", "components": [{"type": "TestProbe", "OnPoke": [{"target": {"ref": "object:A"}, "component": "TestProbe", "method": "Poke", "arg": "x"}]}]}]}""", "$.objects[1].components[0].OnPoke[0].arg", "takes an int argument" },
        { """{"objects": [{"name": "A", "position": [0, 0, 0]}]}""", "$.objects[1].position", "an object has no 'position'" },
        { """{"objects": [{"name": "A", "layer": 32}]}""", "$.objects[1].layer", "expected a layer from 0 to 31" },
        { """{"objects": [{"name": "A", "components": [{"type": "TestProbe", "Stats": null}]}]}""", "$.objects[1].components[0].Stats", "expected an object of ProbeStats fields, found null" },
        { """{"objects": [{"name": "A", "components": [{"type": "TestProbe", "Stats": {"Inner": null}}]}]}""", "$.objects[1].components[0].Stats.Inner", "found null" },
        { """{"objects": [{"name": "A", "components": [{"type": "TestProbe", "Words": null}]}]}""", "$.objects[1].components[0].Words", "expected an array, found null" },
        { """{"objects": [{"name": "A", "components": [{"type": "TestProbe", "Stats": {"Inner": {"Label": null}}}]}]}""", "$.objects[1].components[0].Stats.Inner.Label", "expected a string, found null" },
        { """{"objects": [{"name": "A", "components": [{"type": "TestProbe", "Words": ["a", null]}]}]}""", "$.objects[1].components[0].Words[1]", "expected a string, found null" },
        { """{"objects": [{"name": "A", "layer": 2, "tag": "x", "layer": 3}]}""", "$.objects[1].layer", "the key \"layer\" appears twice" },
        { """{"objects": [{"name": "A", "components": [{"type": "Rigidbody"}, {"type": "CapsuleCollider", "Radius": 0}]}]}""", "$.objects[1].components[1].Radius", "expected a number more than 0" },
        { """{"objects": [{"name": "A", "components": [{"type": "BoxCollider", "Size": [1, -2, 1]}]}]}""", "$.objects[1].components[0].Size[1]", "-2 is out of range" },
        { """{"objects": [{"name": "A", "components": [{"type": "BoxCollider", "Center": [0, 0, 3.4e38]}]}]}""", "$.objects[1].components[0].Center[2]", "out of range" },
        { """{"objects": [{"name": "A", "components": [{"type": "Rigidbody", "Mass": 3.4e38}]}]}""", "$.objects[1].components[0].Mass", "out of range" },
        { """{"objects": [{"name": "A", "transform": {"scale": [1, 3.4e38, 1]}}]}""", "$.objects[1].transform.scale[1]", "out of range" },
        { """{"objects": [{"name": "A", "transform": {"position": [-3.4e38, 0, 0]}}]}""", "$.objects[1].transform.position[0]", "out of range" },
        { """{"objects": [{"name": "A", "components": [{"type": "PhysicsLayers", "Ignore": [{"A": 3, "B": -1}]}]}]}""", "$.objects[1].components[0].Ignore[0].B", "-1 is out of range: expected a number from 0 to 31" },
        { """{"objects": [{"name": "A", "components": [{"type": "TestProbe", "Stats": {"Speed": 1e30}}]}]}""", "$.objects[1].components[0].Stats.Speed", "the number 1e30 is out of range" },
        { """{"objects": [{"name": "A", "components": [{"type": "TestProbe", "Offset": [0, -2e6, 0]}]}]}""", "$.objects[1].components[0].Offset[1]", "the number -2e6 is out of range" },
        { """{"objects": [{"name": "A", "components": [{"type": "HumanoidFigure", "Height": 3.4e38}]}]}""", "$.objects[1].components[0].Height", "the number 3.4e38 is out of range" },
        { """{"objects": [{"name": "A", "components": [{"type": "HumanoidFigure", "Height": 500}]}]}""", "$.objects[1].components[0].Height", "500 is out of range: expected a number more than 0 and at most 100" },
        { """{"objects": [{"name": "A", "components": [{"type": "NavAgent", "Radius": -1}]}]}""", "$.objects[1].components[0].Radius", "-1 is out of range" },
        { """{"objects": [{"name": "A", "components": [{"type": "NavAgent", "Speed": 1e5}]}]}""", "$.objects[1].components[0].Speed", "100000 is out of range" },
        { """{"objects": [{"name": "A", "components": [{"type": "TestProbe", "Stats": {"Levels": [3, 101]}}]}]}""", "$.objects[1].components[0].Stats.Levels[1]", "101 is out of range: expected a number from 0 to 100" },
        { """{"objects": [{"expand": "levels/none.probe"}]}""", "$.objects[1].expand", "there is no file 'levels/none.probe' to expand" },
        { """{"objects": [{"expand": "levels/one.unknown"}]}""", "$.objects[1].expand", "no expander is registered for '.unknown' files" },
        { """{"objects": [{"expand": "../outside.probe"}]}""", "$.objects[1].expand", "is outside the content folder" },
        { """{"objects": [{"expand": "levels/one.probe", "name": "B"}]}""", "$.objects[1].name", "an expanded object takes only \"expand\"" },
        { """{"objects": [{"expand": 3}]}""", "$.objects[1].expand", "expected the path of a file to expand, found the number 3" },
    };

    public static TheoryData<byte[], string, string> BadText => new()
    {
        { [.. "{\"objects\": [{\"name\": \"A"u8, 0xC3, 0x28, .. "\"}]}"u8], "$.objects[0].name", "not valid Unicode" },
        { [.. "{\"objects\": [{\"name\": \"A\", \"t"u8, 0xFF, .. "\": 1}]}"u8], "$.objects[0]", "key number 2 of this object is not valid Unicode" },
        { "{\"objects\": [{\"name\": \"A\", \"tag\": \"x\\ud800\"}]}"u8.ToArray(), "$.objects[0].tag", "not valid Unicode" },
        { "{\"name\": \"\\udc00\", \"objects\": []}"u8.ToArray(), "$.name", "not valid Unicode" },
    };

    /// <summary>
    /// Writes the bytes unchanged and expects the loader to refuse them, instead of quietly putting
    /// replacement characters into names and tags.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadText))]
    public void TextThatIsNotUnicodeIsRefusedWithFileAndPath(byte[] bytes, string path, string problem)
    {
        var file = Path.Combine(_content.Root, "scenes", "text.json");
        // The scenes folder is created by hand because File.WriteAllBytes does not create missing
        // folders.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        var ex = Assert.Throws<SceneDataException>(() => _loader.Load(file));
        // The file is reported relative to the content folder and with forward slashes, whatever
        // the path passed to Load looked like.
        Assert.Equal(("scenes/text.json", path), (ex.File, ex.JsonPath));
        Assert.Contains(problem, ex.Problem);
    }

    /// <summary>
    /// Covers two inputs that are unusual but harmless to read: a file starting with a UTF-8 byte
    /// order mark, and a wrong value so long that quoting it whole would flood the error.
    /// </summary>
    [Fact]
    public void AByteOrderMarkIsAcceptedAndAHugeStringIsQuotedByItsStart()
    {
        var file = Path.Combine(_content.Root, "scenes", "marked.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The three leading bytes are the UTF-8 byte order mark, which is not JSON and has to be
        // skipped before parsing.
        File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, .. """{"objects": [{"name": "A"}]}"""u8]);
        Assert.NotNull(_loader.Load(file).FindPath("A"));

        // 16 << 20 is 16,777,216 characters. As a layer name the string is unknown, so the loader
        // has to describe it in an error.
        var huge = new string('w', 16 << 20);
        var ex = Assert.Throws<SceneDataException>(() => _loader.LoadJson($"{{\"objects\": [{{\"name\": \"A\", \"layer\": \"{huge}\"}}]}}", "huge"));
        // On failure this prints the length and not the message, which could itself be millions of
        // characters long.
        Assert.True(ex.Message.Length < 500, ex.Message.Length + " characters");
        Assert.Contains("the string \"wwww", ex.Message);
        // The quote is cut short, but the full length is still stated.
        Assert.Contains($"({huge.Length} characters)", ex.Message);
    }

    /// <summary>
    /// Runs each row of BadScenes against an engine that already shows a good scene, and checks
    /// both the error and that the engine was left untouched.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadScenes))]
    public void ABadSceneIsRejectedWholeWithFileAndPath(string badObjects, string path, string problem)
    {
        // The good scene is loaded first so that there is something to lose: its object and the
        // component count are remembered for comparison after the failed load.
        var before = _loader.LoadJson("""{"objects": [{"name": "Kept", "components": [{"type": "TestProbe"}]}]}""", "good");
        var kept = before.FindPath("Kept")!;
        int components = _engine.AllComponents.Count;
        // A valid object comes first, so a late failure would show up as a half-built scene.
        var json = badObjects.Replace("{\"objects\": [", "{\"objects\": [{\"name\": \"Fine\", \"components\": [{\"type\": \"TestProbe\"}]}, ");
        var file = _content.Write("scenes/bad.json", json);

        var ex = Assert.Throws<SceneDataException>(() => _loader.Load(file));

        Assert.Equal("scenes/bad.json", ex.File);
        // Path equality is strict, while the problem only has to contain the row's text, so
        // wording around it may change freely.
        Assert.Equal(path, ex.JsonPath);
        Assert.Contains(problem, ex.Problem);
        // The message is the file, the path and the problem joined by colons, so it makes sense in
        // a log on its own.
        Assert.StartsWith($"scenes/bad.json: {path}: ", ex.Message);
        // A refused load keeps the old scene active and its objects alive.
        Assert.Same(before, _engine.ActiveScene);
        Assert.True(kept.IsAlive && kept.ActiveInHierarchy);
        // The inserted valid object carries a probe, so a load that built it before failing would
        // raise this count.
        Assert.Equal(components, _engine.AllComponents.Count);
    }

    /// <summary>
    /// Text is declared as string? and starts as "constructed", so the null can only come from the
    /// data. The same null for the non-nullable Label is one of the refused scenes.
    /// </summary>
    [Fact]
    public void AStringFieldDeclaredToHoldNullTakesNull()
    {
        var scene = _loader.LoadJson("""{"objects": [{"name": "A", "components": [{"type": "TestProbe", "Text": null}]}]}""", "nullable");
        Assert.Null(scene.FindPath("A")!.GetComponent<Probe>()!.Text);
    }

    /// <summary>
    /// An "expand" entry is replaced by the object that the expander registered for the file's
    /// extension describes. Other objects can refer into the result as if it had been written in
    /// the scene.
    /// </summary>
    [Fact]
    public void AnExpandedObjectIsBuiltInPlaceAndItsOwnProblemsNameItsFile()
    {
        // The expander trims the text, so "Made\n" becomes an object named Made with one child
        // named Child.
        _content.With("levels/one.probe", "Made\n").With("levels/bad.probe", "bad");
        var scene = _loader.LoadJson("""
            {"objects": [{"expand": "levels/one.probe"},
                         {"name": "User", "components": [{"type": "TestProbe", "Other": {"ref": "object:Made/Child"}}]}]}
            """, "expanding");
        // User stands outside the expanded file and still reaches its child by path, so the
        // expansion takes part in reference lookup.
        Assert.Same(scene.FindPath("Made/Child"), scene.FindPath("User")!.GetComponent<Probe>()!.Other);

        var ex = Assert.Throws<SceneDataException>(() => _loader.LoadJson("""{"objects": [{"expand": "levels/bad.probe"}]}""", "refused"));
        Assert.Equal(("levels/bad.probe", "line 1"), (ex.File, ex.JsonPath));
        // The refused load leaves the scene from the earlier successful load active.
        Assert.Same(scene, _engine.ActiveScene);
    }

    /// <summary>
    /// The expander registered here refuses nothing but the text "bad", so a refusal of badly
    /// encoded bytes has to come from the loader.
    /// </summary>
    [Fact]
    public void AnExpandedFileThatIsNotUtf8IsRefusedAtItsLineAndAByteOrderMarkIsNot()
    {
        var folder = Path.Combine(_content.Root, "levels");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "text.probe"), [.. "; a level\n\nname L"u8, 0xC3, 0x28, .. "vel\n"u8]);
        File.WriteAllBytes(Path.Combine(folder, "marked.probe"), [0xEF, 0xBB, 0xBF, .. "Marked\n"u8]);

        var ex = Assert.Throws<SceneDataException>(() => _loader.LoadJson("""{"objects": [{"expand": "levels/text.probe"}]}""", "refused"));
        Assert.Equal(("levels/text.probe", "line 3", "the line is not UTF-8 text"), (ex.File, ex.JsonPath, ex.Problem));
        // If the byte order mark were kept, it would become part of the object's name, since Trim
        // does not remove it, and the path Marked/Child would find nothing.
        Assert.NotNull(_loader.LoadJson("""{"objects": [{"expand": "levels/marked.probe"}]}""", "marked").FindPath("Marked/Child"));
    }

    /// <summary>
    /// Tells real cycles from harmless repeats. Links through Escort, which spawns with its owner,
    /// may not form a loop, because spawning one would never end. Naming a template twice is fine,
    /// and so is a loop that passes through Bullet, which spawns nothing by itself.
    /// </summary>
    [Fact]
    public void ATemplateThatIncludesItselfIsRefusedNamingTheChain()
    {
        _content.Write("templates/self.json", """{"object": {"name": "S", "components": [{"type": "TestProbe", "Escort": {"ref": "template:templates/self.json"}}]}}""");
        // enemy and gun name each other through Escort, a loop of two files.
        _content.Write("templates/enemy.json", """{"object": {"name": "E", "components": [{"type": "TestProbe", "Escort": {"ref": "template:templates/gun.json"}}]}}""");
        _content.Write("templates/gun.json", """{"object": {"name": "G", "components": [{"type": "TestProbe", "Escort": {"ref": "template:templates/enemy.json"}}]}}""");
        _content.Write("templates/shared.json", """{"object": {"name": "Shared"}}""");
        // Both the object and its child name shared.json, so it is reached twice but never from
        // within itself.
        _content.Write("templates/both.json", """{"object": {"name": "B", "components": [{"type": "TestProbe", "Escort": {"ref": "template:templates/shared.json"}}], "children": [{"name": "C", "components": [{"type": "TestProbe", "Escort": {"ref": "template:templates/shared.json"}}]}]}}""");
        // A weapon names what it drops as, and that names the weapon it gives: nothing is spawned with its owner.
        _content.Write("templates/rifle.json", """{"object": {"name": "R", "components": [{"type": "TestProbe", "Escort": {"ref": "template:templates/drop.json"}}]}}""");
        // rifle reaches drop through Escort, but drop reaches rifle through Bullet, so the loop is
        // broken at that step.
        _content.Write("templates/drop.json", """{"object": {"name": "D", "components": [{"type": "TestProbe", "Bullet": {"ref": "template:templates/rifle.json"}}]}}""");

        var self = Assert.Throws<SceneDataException>(() => _loader.LoadTemplate("templates/self.json"));
        Assert.Equal(("templates/self.json", "template:templates/self.json includes itself: templates/self.json -> templates/self.json"), (self.File, self.Problem));
        // The scene enters the loop through Bullet. That link is allowed, but loading enemy.json
        // still brings out the loop behind it.
        var chain = Assert.Throws<SceneDataException>(() => _loader.LoadJson("""{"objects": [{"name": "A", "components": [{"type": "TestProbe", "Bullet": {"ref": "template:templates/enemy.json"}}]}]}""", "level"));
        // The error names gun.json, the file holding the reference that closes the loop, rather
        // than the scene or the first template.
        Assert.Equal("templates/gun.json", chain.File);
        // The chain starts and ends with the same file, so the whole loop can be read from the
        // message.
        Assert.EndsWith("includes itself: templates/enemy.json -> templates/gun.json -> templates/enemy.json", chain.Problem);
        // A template named twice without a cycle is no cycle.
        var both = _loader.LoadTemplate("templates/both.json");
        // Both references give the same cached template object.
        Assert.Same(both.GetComponent<Probe>()!.Escort, both.Transform.Children[0].SceneObject.GetComponent<Probe>()!.Escort);
        var rifle = _loader.LoadTemplate("templates/rifle.json");
        // Going from rifle through Escort to drop and through Bullet back must end at the same
        // rifle object, so a reference to a template that is still being loaded has to resolve to
        // that template and not to a second copy.
        Assert.Same(rifle, rifle.GetComponent<Probe>()!.Escort!.GetComponent<Probe>()!.Bullet);
    }

    /// <summary>
    /// Loads a broken template, repairs the file under the same path and loads it again with the
    /// same loader. A failed attempt left in the cache would be returned, or would fail, the second
    /// time.
    /// </summary>
    [Fact]
    public void ATemplateThatFailsIsNotCachedHalfBuilt()
    {
        _content.Write("templates/broken.json", """{"object": {"name": "B", "components": [{"type": "TestProbe", "Number": true}]}}""");
        var first = Assert.Throws<SceneDataException>(() => _loader.LoadTemplate("templates/broken.json"));
        // Paths in a template file start at $.object, since it holds one object and not an
        // "objects" array.
        Assert.Equal(("templates/broken.json", "$.object.components[0].Number"), (first.File, first.JsonPath));

        _content.Write("templates/broken.json", """{"object": {"name": "B", "components": [{"type": "TestProbe", "Number": 2}]}}""");
        // The value 2 is neither the constructor's 1 nor the default 5, so it must have been read
        // from the repaired file.
        Assert.Equal(2, _loader.LoadTemplate("templates/broken.json").GetComponent<Probe>()!.Number);
    }

    /// <summary>
    /// Compares by distance, since positions that passed through rotations and scales carry
    /// rounding errors.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// For unit quaternions the dot product is 1 or -1 when they describe the same rotation, as q
    /// and -q do, so the absolute value is compared with 1.
    /// </summary>
    private static void AssertClose(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-5f, $"expected {expected}, got {actual}");
}
