/*
 * Builds a headless host around one scene, plus the spheres and boxes that tests put in it. Host
 * returns with the scene loaded, so callers can query or step at once. Sphere and Box only create
 * objects; the caller must add them to the scene.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Tests.Platform.Physics;

/// <summary>Hosts for physics tests: one physics step per frame, deterministic solving, no gravity unless asked.</summary>
internal static class PhysicsScenes
{
    public const float Step = 0.02f;

    public static HeadlessHost Host(Action<Scene> build, bool gravity = false)
    {
        var host = new HeadlessHost { FrameTime = Step };
        host.Engine.Physics.Deterministic = true;
        // Physics settings are made before the scene loads, so they already hold when its objects
        // are created.
        if (!gravity) host.Engine.Physics.Gravity = Vector3.Zero;
        host.Engine.Scenes.AddToBuildList(new SceneDefinition("Physics", build));
        host.LoadScene(0);
        return host;
    }

    public static SceneObject Sphere(string name, Vector3 position, float radius = 0.5f, bool body = true, bool trigger = false)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var collider = obj.AddComponent<SphereCollider>();
        collider.Radius = radius;
        collider.IsTrigger = trigger;
        // Gravity stays off for this body even when the host was asked for it, so a falling sphere
        // needs UseGravity set by the test.
        if (body) obj.AddComponent<Rigidbody>().UseGravity = false;
        return obj;
    }

    public static SceneObject Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        var collider = obj.AddComponent<BoxCollider>();
        collider.Size = size;
        collider.IsTrigger = trigger;
        return obj;
    }
}
