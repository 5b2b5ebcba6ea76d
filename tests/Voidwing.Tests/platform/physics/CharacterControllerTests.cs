/*
 * Checks a kinematic capsule character that is moved by explicit calls instead of by forces. Setup
 * puts it in a scene with a floor whose top is y = 0, so a standing character has its origin close
 * to y = 1. Move sweeps the capsule at once and returns the sides that were hit, so most tests
 * step no frames; trigger events come from the simulation and do need them. Each test disposes the
 * host that Setup hands out.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Tests.Platform.Physics;

public class CharacterControllerTests
{
    /// <summary>A 2 m capsule (radius 0.5) whose origin is its centre, with a kinematic body.</summary>
    internal static CharacterController Character(Vector3 position)
    {
        var obj = new SceneObject("Character");
        obj.Transform.Position = position;
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 2f;
        obj.AddComponent<Rigidbody>();
        return obj.AddComponent<CharacterController>();
    }

    /// <summary>
    /// The caller owns the host and must dispose it. Extra objects join the scene before the
    /// character does.
    /// </summary>
    private static CharacterController Setup(out HeadlessHost host, Vector3 start, params SceneObject[] extra)
    {
        CharacterController character = null!;
        host = PhysicsScenes.Host(scene =>
        {
            scene.Add(PhysicsScenes.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f)));
            foreach (var e in extra) scene.Add(e);
            character = Character(start);
            scene.Add(character.SceneObject);
        });
        return character;
    }

    [Fact]
    public void A_downward_move_stops_a_skin_above_the_floor_and_reports_ground()
    {
        var character = Setup(out var host, new Vector3(0f, 3f, 0f));
        using var _ = host;
        Assert.True(character.Body() is { IsKinematic: true });
        // Unblocked, this move would end at y = -2; the floor cuts it short near y = 1.
        var flags = character.Move(new Vector3(0f, -5f, 0f));
        Assert.Equal(CollisionFlags.Below, flags);
        Assert.True(character.IsGrounded);
        // The gap must be about one skin width: at least half of one, so the capsule does not
        // touch, and at most two, so it does not hover.
        Assert.InRange(character.Transform.Position.Y, 1f + 0.5f * character.SkinWidth, 1f + 2f * character.SkinWidth);

        // Standing still on the floor keeps contact without sinking.
        for (int i = 0; i < 20; i++) character.Move(new Vector3(0f, -0.2f, 0f));
        Assert.True(character.IsGrounded);
        // The lower limit is looser than after the first landing, but twenty pushes may still not
        // take the capsule into the floor.
        Assert.InRange(character.Transform.Position.Y, 1f, 1f + 2f * character.SkinWidth);
    }

    [Fact]
    public void A_move_into_a_wall_stops_at_it_slides_along_it_and_reports_the_hit()
    {
        var wall = PhysicsScenes.Box("Wall", new Vector3(0f, 2f, 5f), new Vector3(10f, 4f, 1f));
        var character = Setup(out var host, new Vector3(0f, 1.05f, 0f), wall);
        using var _ = host;
        var hit = new List<ControllerColliderHit>();
        character.onColliderHit.AddListener(h => hit.Add(h));

        // The wall's near face is at z = 4.5, so a capsule of radius 0.5 can bring its centre to z
        // = 4 at most. The move asks for 10 along z and 1 along x, and only the x part can be
        // completed.
        var flags = character.Move(new Vector3(1f, 0f, 10f));
        Assert.Equal(CollisionFlags.Sides, flags);
        Vector3 p = character.Transform.Position;
        Assert.InRange(p.Z, 4.5f - 0.5f - 0.05f, 4.5f - 0.5f);
        Assert.True(p.X > 0.9f, "the sideways part of the move slides along the wall: " + p);
        // The wall is reported once per move, even though the character goes on sliding along it.
        Assert.Single(hit);
        Assert.Same(wall.GetComponent<BoxCollider>(), hit[0].Collider);
        Assert.Equal(-1f, hit[0].Normal.Z, 2);
    }

    [Fact]
    public void An_overlap_at_the_start_is_pushed_out_and_CanStandAt_sees_blocked_places()
    {
        var block = PhysicsScenes.Box("Block", new Vector3(5f, 1f, 0f), new Vector3(2f, 2f, 2f));
        var character = Setup(out var host, new Vector3(0f, 0.7f, 0f), block);
        using var _ = host;
        // The capsule starts with its lower end at y = -0.3, inside the floor. Even a zero move
        // has to resolve that overlap.
        character.Move(Vector3.Zero);
        Assert.InRange(character.Transform.Position.Y, 1f, 1.1f);

        Assert.True(character.CanStandAt(new Vector3(0f, 1.05f, 0f), Quaternion.Identity));
        // The block covers x from 4 to 6, so the capsule would stand in its middle.
        Assert.False(character.CanStandAt(new Vector3(5f, 1.05f, 0f), Quaternion.Identity));
        // At 0.8 the capsule's lower end would be 0.2 below the floor's top.
        Assert.False(character.CanStandAt(new Vector3(0f, 0.8f, 0f), Quaternion.Identity));
        // Its own capsule does not block it.
        Assert.True(character.CanStandAt(character.Transform.Position + new Vector3(0.2f, 0f, 0f), Quaternion.Identity));
    }

    [Fact]
    public void The_character_body_enters_static_triggers()
    {
        var zone = PhysicsScenes.Box("Zone", new Vector3(0f, 1f, 6f), new Vector3(4f, 2f, 4f), trigger: true);
        var recorder = zone.AddComponent<ContactRecorder>();
        var character = Setup(out var host, new Vector3(0f, 1.05f, 0f), zone);
        using var _ = host;
        host.StepFrames(2);
        Assert.Empty(recorder.Calls);
        // The zone begins at z = 4, and the move takes the centre from 0 to 5. Move itself is not
        // expected to deliver the event; the frames stepped after it are.
        character.Move(new Vector3(0f, 0f, 5f));
        host.StepFrames(2);
        Assert.Contains("Zone:TriggerEnter:Character", recorder.Calls);
    }
}

internal static class CharacterControllerTestExtensions
{
    /// <summary>
    /// Returns null when the object has no body, so the kinematic check above also fails on a
    /// missing one.
    /// </summary>
    public static Rigidbody? Body(this CharacterController c) => c.GetComponent<Rigidbody>();
}
