/*
 * Assembles a fixed scene in an engine and returns an object that holds the parts a caller may
 * want to inspect. Build is the way in: it first makes sure the clip, sprite and animation
 * services exist, because later steps look up clips and sprites, then creates the camera, sun,
 * blocks, hero, markers, line, crowd and title, and ends with BuildHud for the canvas. Block and
 * Part make the boxes, Marker and Character build on them. The public constants are the same
 * values that Build uses, so a check on the picture can refer to them instead of repeating
 * numbers.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Audio;
using Platform.Maths;
using Platform.Rendering;
using Platform.SceneGraph;
using Platform.UI;

namespace DesktopFixture;

/// <summary>
/// A small scene built in code for window tests and the benchmark: a walled floor, a character made of a few
/// meshes, two unlit markers either side of the character, a scrolling dashed line, sparks, a screen text, a
/// health bar, a button and a few icons.
/// </summary>
public sealed class FixtureScene
{
    /// <summary>
    /// The two markers mirror each other across x = 0 and differ in colour, so a picture flipped
    /// left to right shows the wrong colour on each side.
    /// </summary>
    public static readonly Vector3 RightMarker = new(4f, 0.5f, 2f);
    public static readonly Vector3 LeftMarker = new(-4f, 0.5f, 2f);
    public static readonly Color RightMarkerColor = new(1f, 0f, 1f);
    public static readonly Color LeftMarkerColor = new(0f, 1f, 1f);
    public static readonly Color Background = new(0.12f, 0.13f, 0.16f);
    public static readonly Color BarColor = new(0.1f, 0.85f, 0.2f);
    public static readonly Color ButtonColor = new(0.85f, 0.35f, 0.1f);
    public static readonly Color TextColor = new(1f, 0.9f, 0.2f);
    public static readonly Color LineColor = new(1f, 0.95f, 0.1f);
    /// <summary>
    /// Filled share of the health bar. The label in BuildHud spells out "HEALTH 60" as fixed text,
    /// so change the two together.
    /// </summary>
    public const float BarFill = 0.6f;

    /// <summary>
    /// Private, so Build is the only way to get an instance. It fills in the properties declared as
    /// null! below before returning, so callers never see them unset.
    /// </summary>
    private FixtureScene(Engine engine)
    {
        Engine = engine;
    }

    public Engine Engine { get; }

    public Camera Camera { get; private set; } = null!;

    public UiImage Bar { get; private set; } = null!;

    public UiButton Button { get; private set; } = null!;

    public ScreenText Title { get; private set; } = null!;

    public LineRenderer Line { get; private set; } = null!;

    /// <summary>Builds the scene into the engine's active scene; <paramref name="crowd"/> adds that many more characters.</summary>
    public static FixtureScene Build(Engine engine, int crowd = 0)
    {
        var f = new FixtureScene(engine);
        // A library already registered on the engine is kept, and registering it again changes
        // nothing; a bare engine gets a new one. The sprites follow the same pattern.
        var clips = engine.GetService<ClipLibrary>() ?? ClipSynth.CreateLibrary();
        engine.SetService(clips);
        var sprites = engine.GetService<SpriteLibrary>() ?? SpriteFactory.CreateLibrary();
        engine.SetService(sprites);
        if (engine.GetService<AnimationSystem>() is null) AnimationSystem.Install(engine);

        var cam = engine.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(1.5f, 14, -11);
        // From here the view drops 14 units over about 12.5 along the ground, so the camera looks
        // down at roughly 48 degrees.
        cam.Transform.LookAt(new Vector3(0.5f, 0, 1.5f));
        f.Camera = cam.AddComponent<Camera>();
        f.Camera.FieldOfView = 50;
        f.Camera.Background = Background;
        cam.AddComponent<AudioListener>();
        var music = cam.AddComponent<AudioSource>();
        music.Clip = clips.Find(ClipSynth.MenuLoop);
        music.Loop = true;
        music.Volume = 0.5f;
        music.Play();

        var sun = engine.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(55, 30, 0);
        sun.AddComponent<Light>();

        // A slab 0.2 thick centred at -0.1 has its top at y = 0, where the characters stand. The
        // walls are 2 high and centred at 1, so they rise from that level. The side toward -Z has
        // no wall, because the camera looks in from there.
        Block(engine, "Floor", new Vector3(0, -0.1f, 0), new Vector3(16, 0.2f, 16), new Color(0.33f, 0.38f, 0.34f), isStatic: true);
        Block(engine, "Wall West", new Vector3(-8, 1, 0), new Vector3(0.4f, 2, 16), new Color(0.58f, 0.52f, 0.45f), isStatic: true);
        Block(engine, "Wall East", new Vector3(8, 1, 0), new Vector3(0.4f, 2, 16), new Color(0.58f, 0.52f, 0.45f), isStatic: true);
        Block(engine, "Wall North", new Vector3(0, 1, 8), new Vector3(16, 2, 0.4f), new Color(0.5f, 0.46f, 0.42f), isStatic: true);
        Block(engine, "Crate", new Vector3(-2.5f, 0.5f, 4.5f), Vector3.One, new Color(0.6f, 0.42f, 0.2f), isStatic: true);

        var hero = Character(engine, "Hero", Vector3.Zero, new Color(0.2f, 0.45f, 0.95f));
        var gun = hero.AddComponent<AudioSource>();
        gun.SpatialBlend = 1f;
        gun.MaxDistance = 100f;
        // Gunfire plays through the AudioSource on its own object, so the source above has to sit
        // on the hero too; without it no shot is heard.
        hero.Attach(new Gunfire { Clip = clips.Find(ClipSynth.PistolShot) });
        var sparks = engine.CreateObject("Sparks");
        sparks.Transform.Position = new Vector3(0.6f, 1.1f, 1.2f);
        var emitter = sparks.AddComponent<ParticleEmitter>();
        emitter.StartColor = new Color(1f, 0.6f, 0.15f);
        emitter.StartSize = 0.25f;
        emitter.EmissionRate = 60;
        emitter.StartSpeed = 2.5f;

        Marker(engine, "Right Marker", RightMarker, RightMarkerColor);
        Marker(engine, "Left Marker", LeftMarker, LeftMarkerColor);

        var trail = engine.CreateObject("Trail");
        f.Line = trail.AddComponent<LineRenderer>();
        f.Line.Start = new Vector3(-3, 0.3f, -2);
        f.Line.End = new Vector3(3, 0.3f, -2);
        f.Line.StartWidth = f.Line.EndWidth = 0.3f;
        f.Line.StartColor = f.Line.EndColor = LineColor;
        f.Line.Material = new Material("Trail") { Texture = SpriteFactory.Dashes, TextureScale = new Vector2(6, 1) };
        // The scroller finds the line through its own object, so it belongs on the trail and
        // nowhere else.
        trail.Attach(new TextureScroller { Speed = 1.5f });

        for (int i = 0; i < crowd; i++)
        {
            // Fills rows of 20 from the -X, -Z corner. Member 45 gets row 2, column 5, and stands
            // at x = -7 + 3.5 = -3.5, z = -6 + 2.6 = -3.4. Eleven rows, 220 members, fit in front
            // of the north wall; the twelfth lands at z = 8.3, behind it. A crowd of zero or less
            // adds nobody.
            int row = i / 20, column = i % 20;
            var at = new Vector3(-7 + column * 0.7f, 0, -6 + row * 1.3f);
            var member = Character(engine, "Crowd " + i, at, i % 2 == 0 ? new Color(0.9f, 0.25f, 0.2f) : new Color(0.25f, 0.8f, 0.35f), scale: 0.45f);
            // The remainder is taken before the multiplication, so speeds run from 40 to 130 in
            // steps of 15 and neighbours turn at different rates. Member 45 gets 40 + 3 * 15 = 85.
            member.Attach(new Spinner { Speed = 40 + i % 7 * 15 });
        }

        var text = engine.CreateObject("Title");
        text.Transform.Position = new Vector3(0.5f, 0.93f, 0);
        f.Title = text.AddComponent<ScreenText>();
        f.Title.Text = "WAVE 1";
        f.Title.FontSize = 40;
        f.Title.Color = TextColor;

        BuildHud(f, engine, sprites);
        return f;
    }

    private static void BuildHud(FixtureScene f, Engine engine, SpriteLibrary sprites)
    {
        // Root of the HUD: the pieces below are parented to it, directly or through another piece,
        // so that they lie under the Canvas.
        var canvasObject = engine.CreateObject("HUD");
        canvasObject.AddComponent<Canvas>();

        var back = engine.CreateObject("Health Back");
        back.Transform.SetParent(canvasObject.Transform);
        var backImage = back.AddComponent<UiImage>();
        backImage.Sprite = sprites.Find(SpriteFactory.BarBackground);
        // Both anchors share one point, the top-left corner, so the offsets alone give the size:
        // 430 - 30 = 400 wide and 80 - 30 = 50 high.
        backImage.AnchorMin = backImage.AnchorMax = new Vector2(0, 1);
        backImage.OffsetMin = new Vector2(30, -80);
        backImage.OffsetMax = new Vector2(430, -30);

        var fill = engine.CreateObject("Health Fill");
        fill.Transform.SetParent(back.Transform);
        f.Bar = fill.AddComponent<UiImage>();
        // Here the anchors span the whole parent, so the offsets act as a margin of 6 on each
        // side. Inside the 400 by 50 back that leaves 388 by 38, of which FillAmount shows 0.6,
        // about 233 wide.
        f.Bar.AnchorMin = Vector2.Zero;
        f.Bar.AnchorMax = Vector2.One;
        f.Bar.OffsetMin = new Vector2(6, 6);
        f.Bar.OffsetMax = new Vector2(-6, -6);
        f.Bar.Color = BarColor;
        f.Bar.FillAmount = BarFill;

        var label = engine.CreateObject("Health Label");
        label.Transform.SetParent(canvasObject.Transform);
        var labelText = label.AddComponent<UiText>();
        labelText.AnchorMin = labelText.AnchorMax = new Vector2(0, 1);
        // Starts 10 past the bar's right edge at 430 and shares its vertical span; move them
        // together.
        labelText.OffsetMin = new Vector2(440, -80);
        labelText.OffsetMax = new Vector2(640, -30);
        labelText.Text = "HEALTH 60";
        labelText.Alignment = TextAlignment.Left;

        var icon = engine.CreateObject("Weapon Icon");
        icon.Transform.SetParent(canvasObject.Transform);
        var iconImage = icon.AddComponent<UiImage>();
        iconImage.Sprite = sprites.Find(SpriteFactory.Rifle);
        iconImage.AnchorMin = iconImage.AnchorMax = new Vector2(1, 1);
        // Measured back from the top-right corner, hence the negative offsets: 128 wide and 64
        // high.
        iconImage.OffsetMin = new Vector2(-230, -100);
        iconImage.OffsetMax = new Vector2(-102, -36);

        var button = engine.CreateObject("Play Button");
        button.Transform.SetParent(canvasObject.Transform);
        f.Button = button.AddComponent<UiButton>();
        f.Button.AnchorMin = f.Button.AnchorMax = new Vector2(0.5f, 0);
        // Symmetric about the bottom centre, 220 wide. The locked button starts at 130, which
        // leaves a gap of 20 to this one's right edge at 110.
        f.Button.OffsetMin = new Vector2(-110, 40);
        f.Button.OffsetMax = new Vector2(110, 110);
        f.Button.Label = "PLAY";
        f.Button.Color = ButtonColor;

        var locked = engine.CreateObject("Locked Button");
        locked.Transform.SetParent(canvasObject.Transform);
        var lockedButton = locked.AddComponent<UiButton>();
        lockedButton.AnchorMin = lockedButton.AnchorMax = new Vector2(0.5f, 0);
        lockedButton.OffsetMin = new Vector2(130, 40);
        lockedButton.OffsetMax = new Vector2(250, 110);
        lockedButton.Interactable = false;
        lockedButton.Color = ButtonColor;
        var padlock = engine.CreateObject("Lock");
        padlock.Transform.SetParent(locked.Transform);
        var padlockImage = padlock.AddComponent<UiImage>();
        padlockImage.Sprite = sprites.Find(SpriteFactory.Lock);
        padlockImage.Place(new Vector2(0.5f, 0.5f), new Vector2(36, 48));
    }

    private static SceneObject Block(Engine engine, string name, Vector3 at, Vector3 size, Color color, bool isStatic)
    {
        var o = engine.CreateObject(name);
        o.Transform.Position = at;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Box;
        r.IsStatic = isStatic;
        // Each block gets its own material, so a later change to one block's look does not spread
        // to another.
        r.SharedMaterial = new Material(name) { Color = color };
        return o;
    }

    private static void Marker(Engine engine, string name, Vector3 at, Color color)
    {
        var o = Block(engine, name, at, new Vector3(0.8f, 0.8f, 0.8f), color, isStatic: false);
        // Unlit keeps the marker's colour independent of the sun, so it can be matched on screen.
        // The material belongs to this block alone, and the others stay lit.
        o.GetComponent<MeshRenderer>()!.SharedMaterial!.Unlit = true;
    }

    /// <summary>A procedural figure in its team colour, animated by the built-in controller, with a gun in its right hand.</summary>
    public static SceneObject Character(Engine engine, string name, Vector3 at, Color team, float scale = 1f)
    {
        var root = engine.CreateObject(name);
        root.Transform.Position = at;
        // Scaling the root shrinks the rig and the gun together, which is how crowd members come
        // out at 0.45 of the hero's size.
        root.Transform.LocalScale = new Vector3(scale);
        var animator = HumanoidRig.Build(root, team);
        var dark = new Material(name + " Gear") { Color = new Color(0.15f, 0.15f, 0.17f) };
        // The hand exists only once HumanoidRig.Build has run, so the gun has to be added after
        // it.
        var hand = animator.GetBoneTransform(HumanBone.RightHand)!.SceneObject;
        Part(hand, "Gun", PrimitiveShape.Box, new Vector3(0, -0.08f, 0.25f), new Vector3(0.1f, 0.12f, 0.7f), dark);
        return root;
    }

    private static void Part(SceneObject root, string name, PrimitiveShape shape, Vector3 local, Vector3 size, Material material)
    {
        // The parent must already be in a scene, since the engine is reached through it.
        var o = root.Scene!.Engine.CreateObject(name);
        o.Transform.SetParent(root.Transform, worldPositionStays: false);
        // Set after parenting, so position and size are in the parent's frame and the part follows
        // it as it moves.
        o.Transform.LocalPosition = local;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.SharedMaterial = material;
    }
}
