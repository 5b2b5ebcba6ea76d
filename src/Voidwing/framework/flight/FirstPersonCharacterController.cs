/*
 * Turns stored input into character motion through two callbacks. SetMovementInputs, SetRunning
 * and Jump merely record what is wanted; FixedUpdate builds a velocity in moveDir from it, moves
 * the controller and advances the footstep counter, while Update watches the grounded state for
 * changes and resets the vertical speed and the jumping flag. Both callbacks share moveDir,
 * jumping and the step counters, so a change in one has to be checked against the other. Without a
 * CharacterController found in Awake both return at once; SetRotationInputs bypasses them and
 * turns the gimbal directly.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// A walking pilot's body: walks, runs, jumps and falls through its <see cref="CharacterController"/> each physics
/// step, looks around with a gimbal, plays footsteps, jump and land sounds, and pushes loose rigid bodies it walks into.
/// With <see cref="enableVerticalMovement"/> it floats in three dimensions without gravity.
/// </summary>
public class FirstPersonCharacterController : Component
{
    private const float GroundCastMargin = 0.1f;
    private const float FlatEpsilon = 1e-5f;

    public GimbalController? gimbalController;
    public float rotationSensitivityX;
    public float rotationSensitivityY;
    public float rotationSensitivityZ;
    public float walkSpeed = 5f;
    public float runSpeed = 10f;
    public float runstepLengthen = 0.7f;
    public float jumpSpeed = 10f;
    public float stickToGroundForce = 10f;
    public float gravityMultiplier = 2f;
    public bool enableVerticalMovement;
    public float stepInterval = 5f;
    public float speed = 5f;
    public bool isRunning;
    public AudioClip?[] footstepSounds = Array.Empty<AudioClip?>();
    public AudioClip? jumpSound;
    public AudioClip? landSound;
    public bool jump;
    public Vector3 input;
    public Vector3 moveDir;
    public CollisionFlags collisionFlags;
    public bool previouslyGrounded;
    public bool jumping;
    /// <summary>
    /// Grows with movement and is compared with nextStep; a footstep is due once it passes that
    /// mark.
    /// </summary>
    public float stepCycle;
    public float nextStep;

    protected CharacterController? characterController;
    protected AudioSource? audioSource;

    private readonly List<RaycastHit> groundHits = new();
    private readonly Action<ControllerColliderHit> colliderHit;

    public FirstPersonCharacterController()
    {
        colliderHit = OnControllerColliderHit;
    }

    public CharacterController? CharacterController => characterController;

    /// <summary>The body is on the ground after its last move.</summary>
    public bool IsGrounded => characterController != null && characterController.IsGrounded;

    protected override void Awake()
    {
        characterController = GetComponent<CharacterController>();
        audioSource = GetComponent<AudioSource>();
        characterController?.onColliderHit.AddListener(colliderHit);
        jump = false;
        jumping = false;
        stepCycle = 0f;
        nextStep = stepCycle / 2f;
        speed = walkSpeed;
        if (gimbalController == null) Log.Warning("Add a gimbal controller to the first person character to enable looking around and rotating.");
        if (characterController == null) Log.Warning("FirstPersonCharacterController on \"" + Name + "\" needs a CharacterController on its object; it will not move.");
    }

    /// <summary>Movement input (horizontal, vertical, forward); longer than 1 it is normalised.</summary>
    public virtual void SetMovementInputs(float horizontal, float vertical, float forward)
    {
        var v = new Vector3(horizontal, vertical, forward);
        // Must come before the length test: a NaN length compares false with 1 and would slip
        // through into the velocity. A diagonal (1, 0, 1) has squared length 2 and becomes about
        // (0.71, 0, 0.71).
        if (!VectorMath.IsFinite(v)) v = Vector3.Zero;
        if (v.LengthSquared() > 1f) v = Vector3.Normalize(v);
        input = v;
    }

    public virtual void SetRotationInputs(float horizontal, float vertical)
    {
        if (gimbalController.IsAlive()) gimbalController!.Rotate(rotationSensitivityY * horizontal, rotationSensitivityX * vertical);
    }

    /// <summary>
    /// Copies the chosen speed into the field FixedUpdate reads, so a later change to walkSpeed or
    /// runSpeed takes effect at the next call.
    /// </summary>
    public virtual void SetRunning(bool running)
    {
        isRunning = running;
        speed = running ? runSpeed : walkSpeed;
    }

    /// <summary>
    /// The request waits in the flag until a grounded FixedUpdate with vertical movement off
    /// consumes it.
    /// </summary>
    public virtual void Jump() => jump = true;

    protected override void Update()
    {
        var controller = characterController;
        if (controller == null) return;
        bool grounded = controller.IsGrounded;
        if (!previouslyGrounded && grounded)
        {
            PlayClip(landSound);
            // Puts the first footstep after a landing half a unit ahead instead of a whole
            // stepInterval.
            nextStep = stepCycle + 0.5f;
            moveDir.Y = 0f;
            jumping = false;
        }
        // Walking off an edge: grounded steps left moveDir.Y at -stickToGroundForce, so without
        // this reset the fall would begin at that speed instead of from rest. A jump is exempt
        // because its upward speed must survive.
        if (!grounded && !jumping && previouslyGrounded) moveDir.Y = 0f;
        previouslyGrounded = grounded;
    }

    protected override void FixedUpdate()
    {
        var controller = characterController;
        if (controller == null) return;
        float dt = Time.DeltaTime;
        var t = Transform;
        Vector3 desired = t.Right * input.X + t.Up * input.Y + t.Forward * input.Z;

        if (enableVerticalMovement)
        {
            // The input's length is kept here, so half input gives half speed, unlike the walking
            // branch, which normalises.
            moveDir = desired * speed;
        }
        else
        {
            // Projecting onto the ground makes the direction follow the slope, and normalising
            // gives even a half-length input the full speed. As X and Z alone are taken over,
            // climbing a 30 degree slope at speed 5 leaves about 4.33 of horizontal speed.
            Vector3 d = ProjectOnPlane(desired, GroundNormal(controller));
            // No input gives no direction (a zero vector is not normalised).
            d = d.LengthSquared() < FlatEpsilon * FlatEpsilon ? Vector3.Zero : Vector3.Normalize(d);
            moveDir.X = d.X * speed;
            moveDir.Z = d.Z * speed;
            if (controller.IsGrounded)
            {
                // A constant downward speed presses the body onto the ground so it keeps contact
                // on slopes and steps; a pending jump replaces it in the same step.
                moveDir.Y = -stickToGroundForce;
                if (jump)
                {
                    moveDir.Y = jumpSpeed;
                    PlayClip(jumpSound);
                    jump = false;
                    jumping = true;
                }
            }
            else
            {
                // Adds to the velocity kept from the previous step, so the fall accelerates. The
                // second multiplication by dt, in the Move call, turns that velocity into a
                // distance.
                moveDir += Engine.Physics.Gravity * gravityMultiplier * dt;
            }
        }

        collisionFlags = controller.Move(moveDir * dt);
        ProgressStepCycle(controller, dt);
    }

    /// <summary>Normal of the ground under the character from a sphere cast; world up when nothing is below.</summary>
    protected virtual Vector3 GroundNormal(CharacterController controller)
    {
        float radius = controller.Radius;
        // A sphere started at the centre touches the feet after half the height minus the radius;
        // the margin reaches slightly below. Height 2 and radius 0.5 give 0.6.
        float distance = controller.Height * 0.5f - radius + GroundCastMargin;
        var own = GetComponent<Rigidbody>();
        int count = Engine.Physics.SphereCastAll(controller.Center, radius, -VectorMath.Up, groundHits, distance);
        Vector3 normal = VectorMath.Up;
        for (int i = 0; i < count; i++)
        {
            var hit = groundHits[i];
            // Skips overlaps at the start of the cast and the character's own body; the first hit
            // left in list order supplies the normal.
            if (hit.Distance <= 0f || (own != null && hit.Collider.AttachedRigidbody == own)) continue;
            normal = hit.Normal;
            break;
        }
        groundHits.Clear();
        return normal;
    }

    private void ProgressStepCycle(CharacterController controller, float dt)
    {
        if (controller.Velocity.LengthSquared() > 0f && (input.X != 0f || input.Y != 0f))
        {
            // Walking at velocity 5 with speed 5 adds 10 per second, so the default interval of 5
            // gives a step every 0.5 s. Running at 10 adds 10 + 10 * 0.7 = 17, a step about every
            // 0.29 s.
            stepCycle += (controller.Velocity.Length() + speed * (isRunning ? runstepLengthen : 1f)) * dt;
        }
        if (!(stepCycle > nextStep)) return;
        nextStep = stepCycle + stepInterval;
        PlayFootStepAudio(controller);
    }

    /// <summary>A footstep while grounded: a clip other than the last one played (0 clips: silent; 1: always it).</summary>
    protected virtual void PlayFootStepAudio(CharacterController controller)
    {
        if (!controller.IsGrounded || footstepSounds == null || footstepSounds.Length == 0) return;
        if (footstepSounds.Length == 1)
        {
            PlayClip(footstepSounds[0]);
            return;
        }
        // Slot 0 holds the clip played last, so drawing from 1 upwards excludes it; the swap below
        // then moves the new clip there. With A, B, C and n = 2, C plays and the array becomes C,
        // B, A.
        int n = Engine.Random.Range(1, footstepSounds.Length);
        var clip = footstepSounds[n];
        PlayClip(clip);
        footstepSounds[n] = footstepSounds[0];
        footstepSounds[0] = clip;
    }

    /// <summary>Pushes a loose rigid body walked into; what the character stands on is not pushed.</summary>
    protected virtual void OnControllerColliderHit(ControllerColliderHit hit)
    {
        var controller = characterController;
        if (controller == null) return;
        // A surface counts as ground when its normal leans no further from vertical than the slope
        // limit: at 45 degrees, a normal Y of about 0.707 or more. The small tolerance keeps a
        // slope exactly at the limit on the ground side.
        float groundCos = MathF.Cos(controller.SlopeLimit * (MathF.PI / 180f)) - 1e-4f;
        if (hit.Normal.Y >= groundCos) return;
        var body = hit.Rigidbody;
        if (body == null || body.IsKinematic || body == GetComponent<Rigidbody>()) return;
        Vector3 impulse = controller.Velocity * 0.1f;
        if (impulse.LengthSquared() == 0f) return;
        body.AddForce(impulse, ForceMode.Impulse);
        // The lever arm from the centre of mass crossed with the impulse gives the spin, so an
        // off-centre push turns the body and one aimed through its centre does not.
        body.AddTorque(Vector3.Cross(hit.Point - body.WorldCenterOfMass, impulse), ForceMode.Impulse);
    }

    private void PlayClip(AudioClip? clip)
    {
        if (clip != null && audioSource.IsAlive()) audioSource!.PlayOneShot(clip);
    }

    private static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
    {
        float n2 = normal.LengthSquared();
        // A near-zero normal defines no plane and would make the division below blow up, so the
        // vector is returned unchanged. Dividing by the squared length lets normals of other
        // lengths than 1 work.
        if (n2 < FlatEpsilon * FlatEpsilon) return v;
        return v - normal * (Vector3.Dot(v, normal) / n2);
    }
}
