/*
 * Assembles the showcase from code: objects are created, given components and added to the scene,
 * and the ones that must react at run time are handed to a ShowcaseDirector. Build is the entry
 * point and calls the Add helpers first, because the director needs the ships, particle system,
 * line, trail and audio sources they yield. BuildUi comes last, since it registers the director's
 * methods as listeners and fills in its remaining UI references. After that, motion comes from the
 * components: the director, ShowcaseOrbit on the small fighter and ShowcaseSpin on the asteroid
 * field.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// The rendering showcase: three lit procedural ships, an instanced asteroid field, a looping explosion burst, a
/// laser line, a trail behind an orbiting ship, a star field, music and effects, and a UI panel with text, a button,
/// a slider, a toggle, fill gauges and the on-screen stick (which steers the hero ship).
/// </summary>
public static class ShowcaseScene
{
    /// <summary>
    /// Serves as the build callback of the showcase's scene definition. Objects must exist before
    /// the director's fields are set, and the director must exist before the UI is wired to it.
    /// </summary>
    public static void Build(Scene scene)
    {
        RenderWorld.Of(scene.Engine).AmbientColor = new Color(0.14f, 0.16f, 0.22f);
        var camera = AddCamera(scene, new Vector3(0f, 5f, -20f), new Vector3(0f, 0f, 12f));
        AddLights(scene);

        // The yaw of 25 is also the rest angle in the director's Update, which overwrites this
        // rotation; change both together or the ship jumps on the first frame.
        var hero = AddShip(scene, "HeroFighter", ShowcaseMeshes.Fighter(new Color(0.75f, 0.78f, 0.82f), new Color(0.9f, 0.45f, 0.1f)), new Vector3(0f, 0f, 0f), 25f);
        // The engine cylinders are centred at z -2.1 and 1.2 long, so they end at -2.7; the glows
        // sit just behind that, at the same x and y.
        AddEngineGlow(hero, new Vector3(0.6f, -0.1f, -2.75f), new Vector3(-0.6f, -0.1f, -2.75f));
        AddShip(scene, "Interceptor", ShowcaseMeshes.Interceptor(new Color(0.55f, 0.12f, 0.12f), new Color(0.85f, 0.8f, 0.75f)), new Vector3(-10f, 2f, 14f), -35f);
        var gunship = AddShip(scene, "Gunship", ShowcaseMeshes.Gunship(new Color(0.3f, 0.42f, 0.3f), new Color(0.5f, 0.55f, 0.45f)), new Vector3(11f, -2.5f, 17f), -150f);
        AddShield(gunship);

        var orbiter = AddShip(scene, "Orbiter", ShowcaseMeshes.Fighter(new Color(0.25f, 0.35f, 0.7f), new Color(0.9f, 0.9f, 0.95f)), new Vector3(0f, 3f, 16f), 0f);
        orbiter.Transform.LocalScale = new Vector3(0.6f);
        var orbit = orbiter.AddComponent<ShowcaseOrbit>();
        // ShowcaseOrbit writes an absolute position on each Update, so these values replace the
        // position and yaw passed to AddShip. At time 0 the angle is 200 degrees, which puts the
        // ship near (-10.3, 5.8, 12.2), and a lap takes 360 / 35, about 10.3 seconds.
        orbit.center = new Vector3(0f, 4f, 16f);
        orbit.radius = 11f;
        orbit.degreesPerSecond = 35f;
        orbit.startAngle = 200f;
        var trail = orbiter.AddComponent<TrailRenderer>();
        // At 35 degrees a second, 2.5 seconds of trail cover 87.5 degrees, nearly a quarter of the
        // circle; width and alpha both run out to zero, so the tail has no hard end.
        trail.Time = 2.5f;
        trail.StartWidth = 0.9f;
        trail.EndWidth = 0f;
        trail.StartColor = new Color(0.3f, 0.8f, 1f, 0.9f);
        trail.EndColor = new Color(0.1f, 0.2f, 1f, 0f);
        trail.SharedMaterial = new Material("Trail", BlendMode.UnlitAdditive);
        var hum = orbiter.AddComponent<AudioSource>();
        hum.Clip = ProceduralClips.EngineHum();
        hum.Loop = true;
        hum.PlayOnAwake = true;
        hum.SpatialBlend = 1f;
        hum.MinDistance = 6f;
        hum.Volume = 0.5f;

        // Rock centres lie within 80 units of z 130 and between y -27 and 3, so the nearest are at
        // about z 50, well behind the ships.
        AddAsteroidField(scene, 700, new Vector3(0f, -12f, 130f), 80f, 30f, seed: 11);

        var explosion = AddExplosion(scene, new Vector3(4f, 6.5f, 26f));
        var laser = AddLaser(scene);
        var audio = scene.CreateObject("Audio");
        var music = audio.AddComponent<AudioSource>();
        music.Clip = ProceduralClips.MusicLoop();
        music.Loop = true;
        music.PlayOnAwake = true;
        music.Volume = 0.4f;
        // A second source on the same object keeps one-shot effects apart from the music, so the
        // volume slider changes the music alone.
        var effects = audio.AddComponent<AudioSource>();

        var director = scene.CreateObject("Director").AddComponent<ShowcaseDirector>();
        director.heroShip = hero.Transform;
        director.gunship = gunship.Transform;
        director.explosion = explosion;
        director.laser = laser;
        director.trail = trail;
        director.music = music;
        director.effects = effects;
        director.viewCamera = camera;
        director.laserClip = ProceduralClips.Laser();
        director.explosionClip = ProceduralClips.Explosion();
        // Passing the volume just set makes the slider start where the music is; otherwise the two
        // would disagree until the first drag.
        BuildUi(scene, director, music.Volume);
    }

    /// <summary>
    /// Also carries the star field and the audio listener, so the stars and the point of hearing
    /// belong to the camera's object. The object is complete before it joins the scene, and the
    /// camera is returned for the director to project with.
    /// </summary>
    public static Camera AddCamera(Scene scene, Vector3 position, Vector3 lookAt)
    {
        var obj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        obj.Transform.Position = position;
        // The position has to be set first, because the direction to the target is worked out from
        // it.
        obj.Transform.LookAt(lookAt);
        var cam = obj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClipPlane = 2000f;
        cam.BackgroundColor = new Color(0.01f, 0.012f, 0.03f);
        obj.AddComponent<StarField>().Count = 2500;
        obj.AddComponent<AudioListener>();
        scene.Add(obj);
        return cam;
    }

    /// <summary>
    /// A directional light shines the same way everywhere, so a rotation is set and no position.
    /// </summary>
    public static void AddLights(Scene scene)
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = QuaternionMath.Euler(new Vector3(40f, 30f, 0f));
        var l = sun.AddComponent<Light>();
        l.Type = LightType.Directional;
        l.Color = new Color(1f, 0.95f, 0.85f);
        l.Intensity = 1.1f;
        scene.Add(sun);
    }

    /// <summary>
    /// The root object carries position and yaw, and the mesh sits on a child named Model. Glows,
    /// shield, trail and orbit are attached to the root afterwards, so they follow the ship without
    /// touching the model. The ship is already in the scene when it is returned. Each call makes
    /// its own material, so tuning one hull leaves the others alone.
    /// </summary>
    public static SceneObject AddShip(Scene scene, string name, Mesh mesh, Vector3 position, float yaw)
    {
        var ship = new SceneObject(name);
        ship.Transform.Position = position;
        ship.Transform.Rotation = QuaternionMath.Euler(new Vector3(0f, yaw, 0f));
        var model = ship.CreateChild("Model");
        var material = new Material(name + "Hull");
        material.SetColor(Material.RimColorName, new Color(0.4f, 0.6f, 1f));
        material.SetFloat(Material.RimOpacityName, 0.35f);
        MeshRenderer.AddTo(model, mesh, material);
        scene.Add(ship);
        return ship;
    }

    /// <summary>
    /// Nozzle positions are in the ship's local space, so the glows turn with it. The mesh and
    /// material are created once and shared by the nozzles, while each nozzle gets its own point
    /// light; with no nozzles nothing is attached.
    /// </summary>
    private static void AddEngineGlow(SceneObject ship, params Vector3[] nozzles)
    {
        var glowMesh = new MeshBuilder().AddSphere(0.3f, new Color(0.4f, 0.8f, 1f), null, 12, 8).Build("EngineGlow");
        var glow = new Material("EngineGlow", BlendMode.UnlitAdditive);
        foreach (var p in nozzles)
        {
            var g = ship.CreateChild("Glow", p);
            // Stretches the 0.3 sphere to 0.54 along the ship's length, giving a flame shape
            // instead of a ball.
            g.Transform.LocalScale = new Vector3(1f, 1f, 1.8f);
            MeshRenderer.AddTo(g, glowMesh, glow);
            var light = g.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Color = new Color(0.4f, 0.8f, 1f);
            light.Range = 4f;
            light.Intensity = 1.5f;
        }
    }

    private static void AddShield(SceneObject ship)
    {
        var shield = ship.CreateChild("Shield");
        var mesh = new MeshBuilder().AddSphere(1f, Color.White, null, 32, 18).Build("Shield");
        // The mesh is a sphere of radius 1, so the scale reads directly as half-sizes. The
        // gunship's bow wedge ends at z 4.1 and its pods at x 2.6, both inside 4.4 and 3.6; a
        // larger hull needs larger numbers here.
        shield.Transform.LocalScale = new Vector3(3.6f, 2.4f, 4.4f);
        var mat = new Material("Shield", BlendMode.UnlitAdditive);
        mat.SetColor(Material.ColorName, new Color(0.2f, 0.6f, 1f, 0.18f));
        MeshRenderer.AddTo(shield, mesh, mat);
    }

    /// <summary>
    /// A field of rocks in instanced batches (four shapes, each in a detailed version for big rocks and a 20-triangle
    /// version for small ones), turning slowly.
    /// </summary>
    public static SceneObject AddAsteroidField(Scene scene, int count, Vector3 center, float radius, float thickness, int seed)
    {
        var field = new SceneObject("AsteroidField");
        field.Transform.Position = center;
        // The whole field turns through its parent, one turn in 240 seconds, so single rocks need
        // no per-frame work.
        field.AddComponent<ShowcaseSpin>().degreesPerSecond = 1.5f;
        // The same arguments give the same field. Each rock takes seven draws in a fixed order, so
        // raising the count keeps the earlier rocks in place, whereas adding or reordering a draw
        // in the loop changes the layout.
        var rng = new Random(seed);
        const int shapes = 4;
        const float smallSize = 1.5f;
        var material = new Material("Rock");
        material.SetFloat(Material.FlatShadingName, 1f);
        // The first four batches hold the detailed shapes and the last four the coarse ones, in
        // the same shape order.
        var batches = new InstancedMeshRenderer[shapes * 2];
        for (int i = 0; i < batches.Length; i++)
        {
            var child = field.CreateChild("Rocks" + i);
            batches[i] = child.AddComponent<InstancedMeshRenderer>();
            // The remainder gives batches i and i + 4 the same shape seed, so both detail levels
            // of a shape share its colour and distortion. With seed 11, batches 2 and 6 both use
            // 341 + 2 = 343.
            batches[i].Mesh = ShowcaseMeshes.Asteroid(seed * 31 + i % shapes, detail: i < shapes ? 1 : 0);
            batches[i].SharedMaterial = material;
        }
        for (int i = 0; i < count; i++)
        {
            float a = (float)rng.NextDouble() * 2f * MathF.PI;
            // The square root spreads rocks evenly over the area; a plain random radius would
            // crowd them towards the middle. The 0.15 keeps a hole in the centre: with a radius of
            // 80 the distances run from about 31 to 80.
            float r = radius * MathF.Sqrt(0.15f + 0.85f * (float)rng.NextDouble());
            var pos = new Vector3(MathF.Cos(a) * r, ((float)rng.NextDouble() - 0.5f) * thickness, MathF.Sin(a) * r);
            var rot = QuaternionMath.Euler(new Vector3((float)rng.NextDouble() * 360f, (float)rng.NextDouble() * 360f, (float)rng.NextDouble() * 360f));
            // Cubing the draw favours small rocks within the range 0.4 to 4.4. A draw of 0.5 gives
            // 0.9, and about 65 percent of draws fall below the 1.5 limit and so use the coarse
            // meshes.
            float size = 0.4f + MathF.Pow((float)rng.NextDouble(), 3f) * 4f;
            // The remainder deals the shapes out in turn and the size picks the half of the array:
            // rock 5 with size 0.9 goes to 1 + 4, batch 5.
            batches[i % shapes + (size < smallSize ? shapes : 0)].Add(pos, rot, new Vector3(size));
        }
        scene.Add(field);
        return field;
    }

    /// <summary>
    /// Returns the particle system because the director needs it twice: Fire emits extra particles
    /// from it, and the laser ends at its position.
    /// </summary>
    public static ParticleSystem AddExplosion(Scene scene, Vector3 position)
    {
        var obj = new SceneObject("Explosion");
        obj.Transform.Position = position;
        var ps = obj.AddComponent<ParticleSystem>();
        ps.RandomSeed = 5;
        ps.Duration = 2.5f;
        ps.Loop = true;
        // With no steady emission, the particles come from the burst of 140 at the start of each
        // 2.5-second loop and from Fire. They live 1.4 seconds, so a burst has died out before the
        // next begins.
        ps.EmissionRate = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, 140));
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.4f;
        ps.StartSpeed = 7f;
        ps.StartLifetime = 1.4f;
        ps.StartSize = 0.7f;
        // Particles grow from 0.7 to 2.1 while their alpha falls to zero, so they thin out instead
        // of vanishing at full strength.
        ps.EndSizeMultiplier = 3f;
        ps.Drag = 1.8f;
        ps.StartColor = new Color(1f, 0.7f, 0.3f, 0.8f);
        ps.EndColor = new Color(0.8f, 0.1f, 0.02f, 0f);
        ps.SharedMaterial = new Material("Explosion", BlendMode.UnlitAdditive);
        var light = obj.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.55f, 0.2f);
        light.Range = 14f;
        light.Intensity = 2f;
        scene.Add(obj);
        return ps;
    }

    /// <summary>
    /// Sets colours and material only. The director's Update supplies both end points and the
    /// widths on every frame, so the line depends on the director having its hero and explosion
    /// references.
    /// </summary>
    private static LineRenderer AddLaser(Scene scene)
    {
        var obj = new SceneObject("Laser");
        var line = obj.AddComponent<LineRenderer>();
        line.StartColor = new Color(1f, 0.3f, 0.5f, 1f);
        line.EndColor = new Color(1f, 0.1f, 0.2f, 0.6f);
        line.SharedMaterial = new Material("Laser", BlendMode.UnlitAdditive);
        scene.Add(obj);
        return line;
    }

    /// <summary>
    /// Builds the canvas tree under one root and adds that root to the scene at the end, when the
    /// listeners and references are in place. Panel controls are placed from the top left corner,
    /// so their y offsets are negative and grow downwards; moving one means checking its
    /// neighbours. The fire button, for example, covers 116 to 164 and the next label starts at
    /// 180.
    /// </summary>
    private static void BuildUi(Scene scene, ShowcaseDirector director, float musicVolume)
    {
        var canvas = UIFactory.CreateCanvas("ShowcaseCanvas", new Vector2(1280f, 720f));
        var root = canvas.SceneObject;
        var white = Color.White;
        var dim = new Color(0.7f, 0.78f, 0.9f);

        var panel = UIFactory.CreateImage(root, "Panel", new Color(0.04f, 0.07f, 0.14f, 0.82f), Sprite.Rounded(14f));
        panel.RectTransform.Place(new Vector2(0f, 1f), new Vector2(380f, 470f), new Vector2(20f, -20f));
        var p = panel.SceneObject;
        var frame = UIFactory.CreateImage(p, "Outline", new Color(0.3f, 0.6f, 1f, 0.6f), Sprite.Frame(2f, 14f));
        // The outline stretches over the whole panel but is only decoration, so it stays out of
        // pointer hits.
        frame.RaycastTarget = false;
        frame.RectTransform.Stretch();

        Row(UIFactory.CreateText(p, "Title", "VOIDWING RENDER SHOWCASE", 24f, white, TextAnchor.MiddleLeft).RectTransform, 20f, 34f);
        Row(UIFactory.CreateText(p, "Axes", "+X right, +Y up, +Z forward (left-handed)", 16f, dim, TextAnchor.MiddleLeft).RectTransform, 58f, 22f);
        Row(UIFactory.CreateText(p, "Beacons", "Hero: red beacon + fin = right wing", 16f, dim, TextAnchor.MiddleLeft).RectTransform, 80f, 22f);

        var fire = UIFactory.CreateButton(p, "FireButton", "FIRE", new Color(0.9f, 0.4f, 0.1f), Sprite.Rounded(10f));
        fire.RectTransform.Place(new Vector2(0f, 1f), new Vector2(160f, 48f), new Vector2(20f, -116f));
        fire.onClick.AddListener(director.Fire);
        // The text matches the director's counter, which starts at zero; Fire rewrites it from the
        // first shot on.
        var status = UIFactory.CreateText(p, "Status", "Shots fired: 0", 18f, white, TextAnchor.MiddleLeft);
        status.RectTransform.Place(new Vector2(0f, 1f), new Vector2(170f, 48f), new Vector2(196f, -116f));
        director.status = status;

        Row(UIFactory.CreateText(p, "MusicLabel", "MUSIC VOLUME", 16f, dim, TextAnchor.MiddleLeft).RectTransform, 180f, 22f);
        var slider = UIFactory.CreateSlider(p, "MusicSlider", 0f, 1f, musicVolume, new Color(0.3f, 0.7f, 1f));
        slider.RectTransform.Place(new Vector2(0f, 1f), new Vector2(300f, 18f), new Vector2(30f, -212f));
        slider.onValueChanged.AddListener(director.SetMusicVolume);

        Row(UIFactory.CreateText(p, "EnergyLabel", "ENERGY", 16f, dim, TextAnchor.MiddleLeft).RectTransform, 246f, 22f);
        var barBack = UIFactory.CreateImage(p, "EnergyBack", new Color(1f, 1f, 1f, 0.12f), Sprite.Rounded(5f));
        barBack.RectTransform.Place(new Vector2(0f, 1f), new Vector2(300f, 16f), new Vector2(30f, -276f));
        var bar = UIFactory.CreateImage(barBack.SceneObject, "EnergyFill", new Color(0.3f, 1f, 0.5f), Sprite.Rounded(5f));
        bar.RectTransform.Stretch();
        // A filled image shows a part of itself according to FillAmount, so the director animates
        // the bar without resizing it.
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        director.energyBar = bar;

        var dialBack = UIFactory.CreateImage(p, "CooldownBack", new Color(1f, 1f, 1f, 0.12f), Sprite.Circle());
        dialBack.RectTransform.Place(new Vector2(0f, 1f), new Vector2(96f, 96f), new Vector2(30f, -312f));
        var dial = UIFactory.CreateImage(dialBack.SceneObject, "CooldownFill", new Color(1f, 0.8f, 0.2f, 0.9f), Sprite.Circle());
        // The 6-unit inset leaves a rim of the 96-unit background circle visible around an 84-unit
        // dial.
        dial.RectTransform.Stretch(6f);
        dial.Type = ImageType.Filled;
        dial.FillMethod = FillMethod.Radial360;
        dial.FillOrigin = 2;
        director.cooldownDial = dial;
        var dialText = UIFactory.CreateText(dialBack.SceneObject, "CooldownText", "0%", 18f, white);
        dialText.RectTransform.Stretch();
        director.cooldownText = dialText;

        var toggle = UIFactory.CreateToggle(p, "TrailToggle", "TRAIL", true, new Color(0.3f, 0.8f, 1f));
        toggle.RectTransform.Place(new Vector2(0f, 1f), new Vector2(200f, 32f), new Vector2(150f, -344f));
        toggle.onValueChanged.AddListener(director.SetTrail);
        var hint = UIFactory.CreateText(p, "StickHint", "Drag the stick to steer", 16f, dim, TextAnchor.MiddleLeft);
        hint.RectTransform.Place(new Vector2(0f, 1f), new Vector2(220f, 24f), new Vector2(150f, -384f));

        var stick = UIFactory.CreateJoystick(root, "Stick", 180f, new Color(0.5f, 0.8f, 1f, 0.9f));
        // The null-forgiving mark relies on the joystick's object having a RectTransform; without
        // one this line throws. The anchor is the lower right corner, so the negative x offset
        // moves the stick inwards.
        stick.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(180f, 180f), new Vector2(-40f, 40f));

        var target = UIFactory.CreateImage(root, "TargetFrame", new Color(1f, 0.35f, 0.3f, 0.9f), Sprite.Frame(2f));
        // The frame follows the gunship across the screen and may pass over the panel or the
        // stick, where it must not catch clicks or drags.
        target.RaycastTarget = false;
        // Both anchors sit at the canvas's lower left corner because the director assigns a canvas
        // position straight to AnchoredPosition; other anchors would shift the frame off the
        // gunship.
        target.RectTransform.AnchorMin = Vector2.Zero;
        target.RectTransform.AnchorMax = Vector2.Zero;
        target.RectTransform.SizeDelta = new Vector2(90f, 70f);
        // As a child of the frame, the label moves and hides with it, so the director needs no
        // reference to it.
        var label = UIFactory.CreateText(target.SceneObject, "TargetLabel", "GUNSHIP", 14f, new Color(1f, 0.5f, 0.45f), TextAnchor.LowerLeft);
        label.RectTransform.Place(new Vector2(0f, 1f), new Vector2(120f, 18f), new Vector2(0f, 20f));
        director.targetFrame = target.RectTransform;

        scene.Add(root);
    }

    /// <summary>Places a full-width row at a distance from the panel's top.</summary>
    private static void Row(RectTransform rt, float top, float height)
    {
        // The anchors span the parent's full width, so the size of -40 means the parent's width
        // less 40: 340 on the 380-wide panel, a margin of 20 on each side. With the pivot on the
        // top edge, the negated distance places that edge, so the title with 20 and 34 covers 20
        // to 54.
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = new Vector2(1f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.SizeDelta = new Vector2(-40f, height);
        rt.AnchoredPosition = new Vector2(0f, -top);
    }
}
