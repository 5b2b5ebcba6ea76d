/*
 * Build sets up a repeatable rendering load: a grid of ships sharing two meshes and one material,
 * a seeded asteroid field, an explosion effect turned into a steady emitter, and a canvas of mixed
 * widgets. The camera is moved by ShowcaseOrbit and then turned back to the origin by BenchLookAt
 * in LateUpdate. Positions, angles and fill levels are computed from loop indices, so changing a
 * count also changes the layout.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Load for the render benchmark: 100 ships (one mesh renderer each), 2,000 instanced asteroids (four rock shapes, one batch each), a particle system
/// holding about 500 particles, and a UI covering the whole screen, seen by a camera that circles the scene.
/// </summary>
public static class RenderBenchScene
{
    /// <summary>
    /// The grid in Build is ten wide and centred for ten rows; another count would leave it off
    /// centre.
    /// </summary>
    public const int ShipCount = 100;
    public const int AsteroidCount = 2000;
    public const int ParticleCount = 500;

    public static void Build(Scene scene)
    {
        RenderWorld.Of(scene.Engine).AmbientColor = new Color(0.14f, 0.16f, 0.22f);
        var camera = ShowcaseScene.AddCamera(scene, new Vector3(0f, 25f, -70f), Vector3.Zero);
        var orbit = camera.SceneObject.AddComponent<ShowcaseOrbit>();
        // Same height as the camera's starting point, 25 units above the origin it looks at. At 8
        // degrees per second a lap takes 45 seconds.
        orbit.center = new Vector3(0f, 25f, 0f);
        orbit.radius = 70f;
        orbit.degreesPerSecond = 8f;
        orbit.startAngle = 270f;
        orbit.bank = 0f;
        camera.SceneObject.AddComponent<BenchLookAt>();
        ShowcaseScene.AddLights(scene);

        var hullColor = new Color(0.75f, 0.78f, 0.82f);
        var trimColor = new Color(0.9f, 0.45f, 0.1f);
        var fighter = ShowcaseMeshes.Fighter(hullColor, trimColor);
        var fighterFar = ShowcaseMeshes.Fighter(hullColor, trimColor, detail: 0);
        var hull = new Material("BenchHull");
        for (int i = 0; i < ShipCount; i++)
        {
            // Column and row of a 10 by 10 grid: ship 37 gets x 7, z 3 and stands at (22.5,
            // -13.5). Subtracting 4.5 centres the grid, which spans -40.5 to 40.5 on both axes.
            int x = i % 10, z = i / 10;
            var ship = new SceneObject("Ship" + i);
            ship.Transform.Position = new Vector3((x - 4.5f) * 9f, MathF.Sin(i) * 3f, (z - 4.5f) * 9f);
            // Steps of 37 degrees vary the headings without a random generator; ship 10 turns 370
            // degrees, which is 10.
            ship.Transform.Rotation = QuaternionMath.Euler(new Vector3(0f, i * 37f, 0f));
            MeshRenderer.AddTo(ship, fighter, hull).LowDetailMesh = fighterFar;
            scene.Add(ship);
        }

        ShowcaseScene.AddAsteroidField(scene, AsteroidCount, new Vector3(0f, -5f, 0f), 160f, 40f, seed: 3);

        var ps = ShowcaseScene.AddExplosion(scene, new Vector3(0f, 8f, 0f));
        // The explosion's bursts are dropped in favour of looping, continuous emission, so the
        // load stays level instead of peaking and dying away.
        ps.Bursts.Clear();
        ps.Loop = true;
        ps.MaxParticles = ParticleCount;
        ps.StartLifetime = 2f;
        ps.Variation = 0f;
        // Rate times lifetime is the number alive: 250 per second for 2 seconds holds 500, reached
        // after the first 2 seconds. Derived from StartLifetime, so that must be set first.
        ps.EmissionRate = ParticleCount / ps.StartLifetime;
        ps.ShapeRadius = 2f;
        ps.Drag = 0.5f;
        ps.StartSize = 1.2f;

        BuildFullScreenUi(scene);
    }

    private static void BuildFullScreenUi(Scene scene)
    {
        var canvas = UIFactory.CreateCanvas("BenchCanvas", new Vector2(1280f, 720f));
        var root = canvas.SceneObject;
        var overlay = UIFactory.CreateImage(root, "Overlay", new Color(0.05f, 0.1f, 0.2f, 0.25f));
        // The overlay covers the whole canvas, so it is kept out of pointer hits.
        overlay.RaycastTarget = false;
        overlay.RectTransform.Stretch();
        var frame = UIFactory.CreateImage(root, "Frame", new Color(0.3f, 0.6f, 1f, 0.6f), Sprite.Frame(3f, 12f));
        frame.RectTransform.Stretch(10f);
        for (int i = 0; i < 24; i++)
        {
            // Six columns by four rows, running down from the top left corner: label 13 is column
            // 1, row 2, placed at (240, -100).
            int col = i % 6, row = i / 6;
            var text = UIFactory.CreateText(root, "Label" + i, "TARGET " + i + "  1.2 km", 16f, new Color(0.7f, 0.9f, 1f), TextAnchor.MiddleLeft);
            text.RectTransform.Place(new Vector2(0f, 1f), new Vector2(190f, 22f), new Vector2(40f + col * 200f, -40f - row * 30f));
        }
        for (int i = 0; i < 12; i++)
        {
            var bar = UIFactory.CreateImage(root, "Bar" + i, new Color(0.3f, 1f, 0.5f, 0.8f), Sprite.Rounded(4f));
            bar.Type = ImageType.Filled;
            bar.FillAmount = (i + 1) / 12f;
            // Four bars to a row, stacked upwards from the bottom left. The integer division i / 4
            // picks the row: bar 7 lands at (640, 64), filled to 8/12.
            bar.RectTransform.Place(new Vector2(0f, 0f), new Vector2(180f, 12f), new Vector2(40f + i % 4 * 200f, 40f + i / 4 * 24f));
            var dial = UIFactory.CreateImage(root, "Dial" + i, new Color(1f, 0.8f, 0.2f, 0.8f), Sprite.Circle());
            dial.Type = ImageType.Filled;
            dial.FillMethod = FillMethod.Radial360;
            dial.FillAmount = (i + 1) / 12f;
            // Anchored top right, so offsets are negative and the dials run leftwards and down:
            // dial 7 sits at (-220, -200).
            dial.RectTransform.Place(new Vector2(1f, 1f), new Vector2(50f, 50f), new Vector2(-40f - i % 4 * 60f, -140f - i / 4 * 60f));
        }
        for (int i = 0; i < 4; i++)
        {
            var button = UIFactory.CreateButton(root, "Button" + i, "BUTTON " + i, new Color(0.9f, 0.4f, 0.1f), Sprite.Rounded(8f), 18f);
            // Offsets of -240, -80, 80 and 240 centre the row, with 20 units between buttons 140
            // wide.
            button.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(140f, 40f), new Vector2(-240f + i * 160f, 150f));
        }
        var slider = UIFactory.CreateSlider(root, "Slider", 0f, 1f, 0.6f, new Color(0.3f, 0.7f, 1f));
        slider.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(400f, 16f), new Vector2(0f, 110f));
        var stick = UIFactory.CreateJoystick(root, "Stick", 160f, new Color(0.5f, 0.8f, 1f, 0.9f));
        stick.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(160f, 160f), new Vector2(-40f, 40f));
        var reticle = UIFactory.CreateImage(root, "Reticle", new Color(1f, 1f, 1f, 0.7f), Sprite.Ring(2f));
        reticle.RectTransform.SizeDelta = new Vector2(60f, 60f);
        // The canvas joins the scene last, with its widgets already attached.
        scene.Add(root);
    }
}
