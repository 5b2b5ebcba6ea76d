using System.Numerics;
using Kelm.CameraSystem;
using Voidwing.Platform;

namespace Voidwing.Tests.Framework.Camera;

/// <summary>Builds ships with chase and cockpit viewpoints and camera rigs for the camera tests.</summary>
internal sealed class CameraRigs
{
    public readonly CameraView Chase = new("Chase");
    public readonly CameraView Cockpit = new("Cockpit");

    public static readonly Vector3 ChaseOffset = new(0f, 2f, -10f);
    public static readonly Vector3 CockpitOffset = new(0f, 0.5f, 1f);

    /// <summary>A ship with a chase viewpoint (index 0) and a cockpit viewpoint (index 1).</summary>
    public SceneObject Ship(string name, bool rigidbody, Vector3 position = default)
    {
        var ship = new SceneObject(name);
        ship.Transform.Position = position;
        if (rigidbody)
        {
            var body = ship.AddComponent<Rigidbody>();
            body.UseGravity = false;
            body.IsKinematic = true;
        }
        ship.AddComponent<CameraTarget>();
        AddView(ship, "Chase", Chase, ChaseOffset, 0);
        AddView(ship, "Cockpit", Cockpit, CockpitOffset, 1);
        return ship;
    }

    public static CameraViewTarget AddView(SceneObject ship, string name, CameraView? view, Vector3 offset, int sortingIndex)
    {
        var vt = ship.CreateChild(name, offset).AddComponent<CameraViewTarget>();
        vt.cameraView = view;
        vt.sortingIndex = sortingIndex;
        return vt;
    }

    /// <summary>A rig with a main camera child, following the given target from its first frame.</summary>
    public static T Rig<T>(Scene scene, CameraTarget? start, string name = "Rig") where T : CameraEntity, new()
    {
        var rigObj = new SceneObject(name);
        var rig = rigObj.AddComponent<T>();
        var camera = rigObj.CreateChild("MainCamera").AddComponent<Voidwing.Platform.Camera>();
        rig.mainCamera = camera;
        rig.startingCameraTarget = start;
        scene.Add(rigObj);
        return rig;
    }
}
