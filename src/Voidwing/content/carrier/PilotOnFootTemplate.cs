using System.Numerics;
using Kelm.CameraSystem;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// The player's pilot on foot, a vehicle of its own: a capsule moved by a character controller (walk, run, jump,
/// footsteps on the deck plates), a look-around gimbal whose horizontal pivot is the body and whose vertical pivot
/// is the head, the first-person viewpoint in the head, and a docking point with its prompt display so that it can
/// board a ship whose docking volume it stands in.
/// </summary>
public static class PilotOnFootTemplate
{
    public const string TemplateName = "Pilots/OnFoot";
    public const string RootName = "PilotOnFoot";
    public const string HeadName = "Head";

    public const float CapsuleRadius = 0.35f;
    public const float CapsuleHeight = 1.8f;

    /// <summary>Eye height above the body's origin (the origin stands <see cref="CarrierLayout.PilotStandHeight"/> above the floor).</summary>
    public const float EyeHeight = 0.65f;

    public const float WalkSpeed = 5f;
    public const float RunSpeed = 9f;

    public static SceneObject Build(CarrierAssets assets)
    {
        var root = new SceneObject(RootName);
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = CapsuleRadius;
        capsule.Height = CapsuleHeight;
        root.AddComponent<Rigidbody>();
        root.AddComponent<CharacterController>();
        var audio = root.AddComponent<AudioSource>();
        audio.Volume = 0.6f;

        var head = root.CreateChild(HeadName, new Vector3(0f, EyeHeight, 0f));
        var gimbal = root.AddComponent<GimbalController>();
        gimbal.horizontalPivot = root.Transform;
        gimbal.verticalPivot = head.Transform;
        gimbal.minVerticalPivotAngle = -80f;
        gimbal.maxVerticalPivotAngle = 80f;

        var walker = root.AddComponent<FirstPersonCharacterController>();
        walker.gimbalController = gimbal;
        walker.rotationSensitivityX = 1f;
        walker.rotationSensitivityY = 1f;
        walker.walkSpeed = WalkSpeed;
        walker.runSpeed = RunSpeed;
        walker.jumpSpeed = 5f;
        walker.stepInterval = 4f;
        walker.footstepSounds = (AudioClip?[])assets.Footsteps.Clone();

        var vehicle = root.AddComponent<Vehicle>();
        vehicle.vehicleClass = assets.OnFootClass;
        vehicle.label = "Pilot";
        vehicle.description = "On foot.";
        var dock = root.AddComponent<VehicleEnterExitManager>();
        dock.vehicle = vehicle;
        dock.spawnPoint = root.Transform;
        var prompt = root.AddComponent<HUDVehicleEnterExit>();
        prompt.vehicleEnterExitManager = dock;

        root.AddComponent<CameraTarget>();
        var eyes = head.CreateChild("FirstPersonView").AddComponent<CameraViewTarget>();
        eyes.cameraView = assets.FirstPersonView;
        eyes.sortingIndex = 0;
        // Locked to the eyes every frame, not parented: the body is switched off when it boards a ship.
        eyes.lockPosition = true;
        eyes.lockRotation = true;
        eyes.lockCameraForwardVector = false;
        eyes.positionFollowStrength = 1f;
        eyes.rotationFollowStrength = 1f;
        return root;
    }
}
