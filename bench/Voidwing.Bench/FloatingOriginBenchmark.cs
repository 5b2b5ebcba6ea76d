/*
 * Times a forced origin shift over a field of registered rocks, and an ordinary host frame of the
 * same scene. The manager and the focus are assigned while the scene builder runs, so both
 * benchmarks depend on Setup having loaded the scene.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kelm.FloatingOriginSystem;
using Voidwing.Platform;

namespace Voidwing.Bench;

/// <summary>One origin shift of 1,000 registered roots (each with a child), and the per-frame check when no shift is due.</summary>
[MemoryDiagnoser]
public class FloatingOriginBenchmark
{
    private HeadlessHost host = null!;
    private FloatingOriginManager manager = null!;
    private Transform focus = null!;
    private bool flip;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.Engine.Scenes.AddToBuildList(new SceneDefinition("Bench", scene =>
        {
            manager = scene.CreateObject("FloatingOrigin").AddComponent<FloatingOriginManager>();
            var rig = scene.CreateObject("Rig");
            focus = rig.Transform;
            manager.focusedTransform = focus;
            for (int i = 0; i < 1000; i++)
            {
                var obj = new SceneObject("Rock" + i);
                obj.Transform.Position = new Vector3(i, i * 0.5f, -i);
                obj.AddComponent<FloatingOriginObject>();
                obj.CreateChild("Detail", Vector3.One);
                scene.Add(obj);
            }
        }));
        host.LoadScene(0);
        host.StepFrames(2);
    }

    [Benchmark]
    public void Shift1000()
    {
        flip = !flip;
        // Puts the focus away from the origin before each shift, at 1500 and -1500 in turn, so
        // that successive shifts go opposite ways instead of carrying the rocks ever farther in
        // one direction.
        focus.Position = new Vector3(flip ? 1500f : -1500f, 0f, 0f);
        manager.ShiftScene();
    }

    [Benchmark]
    public void FrameWithoutShift() => host.StepFrame();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
