/*
 * Loads the showcase scene into a headless host, steps it for 60 frames and checks that the
 * expected renderers, light and star field are present. It then drives the fire button and the
 * stick through UIEventSystem, using screen points computed from their layout, and reads the
 * effect from the scene. Log capture starts before the host so that warnings during loading count
 * too.
 */
using System.Numerics;
using Voidwing.Content;
using Voidwing.Platform;

namespace Voidwing.Tests.Desktop;

public class ShowcaseSceneTests
{
    [Fact]
    public void The_showcase_runs_headless_and_its_button_and_stick_work_through_the_pointer_dispatch()
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost();
        host.LoadScene(ShowcaseScenes.Showcase(host.Engine));
        host.StepFrames(60);

        var world = RenderWorld.Of(host.Engine);
        Assert.True(world.Renderers.OfType<MeshRenderer>().Count() >= 4);
        Assert.Equal(700, world.Renderers.OfType<InstancedMeshRenderer>().Sum(r => r.Count));
        Assert.True(world.Renderers.OfType<TrailRenderer>().Single().PositionCount > 2);
        Assert.Contains(world.Lights, l => l.Type == LightType.Directional);
        Assert.Single(world.StarFields);

        var fire = host.Engine.Scenes.Find("FireButton")!.GetComponent<RectTransform>()!;
        var explosion = world.Renderers.OfType<Voidwing.Platform.ParticleSystem>().Single();
        // The explosion may already hold particles after 60 frames, so the shot is measured as an
        // increase of 60.
        int before = explosion.ParticleCount;
        var events = UIEventSystem.Of(host.Engine);
        Vector2 at = fire.LocalToScreenPoint(fire.Rect.Center);
        events.PointerDown(0, at);
        events.PointerUp(0, at);
        Assert.Equal("Shots fired: 1", host.Engine.Scenes.Find("Status")!.GetComponent<Text>()!.Value);
        Assert.Equal(before + 60, explosion.ParticleCount);

        var hero = host.Engine.Scenes.Find("HeroFighter")!.Transform;
        var stick = host.Engine.Scenes.Find("Stick")!.GetComponent<RectTransform>()!;
        Vector2 c = stick.LocalToScreenPoint(stick.Rect.Center);
        // The stick uses pointer id 1, apart from the button's pointer 0, and stays pressed while
        // the frame is stepped.
        events.PointerDown(1, c);
        events.PointerMove(1, c + new Vector2(200f, 0f));
        host.StepFrame();
        // Dragging 200 pixels right must turn the ship to a yaw of 60 degrees within one frame,
        // compared to one decimal.
        Assert.Equal(60f, QuaternionMath.ToEuler(hero.LocalRotation).Y, 1);
        Assert.Empty(log.Warnings);
        Assert.Empty(log.Errors);
    }
}
