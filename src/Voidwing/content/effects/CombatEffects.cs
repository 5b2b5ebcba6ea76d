/*
 * Builds the objects that fights spawn, each from code and not from stored assets. The constructor
 * creates the sounds and meshes first, then the templates, each holding a builder method that
 * assembles a root object with its components and children. Templates refer to one another: bolts
 * spawn BoltImpact when they detonate, and the missile spawns MissileExplosion. Sparks and
 * explosions share AddBurst for particles and AddSound for audio. MissileType has to be set before
 * the missile's builder runs, because the builder reads it.
 */
using System.Numerics;
using Kelm.Corvane;
using Kelm.Effects;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// The pooled templates of the fight: bolts, the missile, impact and hit sparks, and the explosions; with their
/// shared meshes, materials and sounds. Made once per engine with the combat assets.
/// </summary>
public sealed class CombatEffects
{
    /// <summary>
    /// Goes on the template names only; the root objects are named without it, as in
    /// "Fx/PlayerBolt" and "PlayerBolt".
    /// </summary>
    public const string Prefix = "Fx/";

    /// <summary>Radius of the missile's proximity fuse and blast sphere.</summary>
    public const float MissileFuseRadius = 14f;

    public static readonly Color PlayerBoltColor = new(0.4f, 0.9f, 1f);
    public static readonly Color EnemyBoltColor = new(1f, 0.35f, 0.2f);

    public CombatEffects()
    {
        GunShot = CombatClips.GunShot();
        MissileLaunch = CombatClips.MissileLaunch();
        HullHit = CombatClips.HullHit();
        ShieldHit = CombatClips.ShieldHit();
        LockWarning = CombatClips.LockWarning();
        Explosion = ProceduralClips.Explosion();

        // Radius 0.5 gives a diameter of 1, so the local scale of a glow is its size: a bolt
        // scaled (0.7, 0.7, 6) is 0.7 wide and 6 long.
        GlowMesh = new MeshBuilder().AddSphere(0.5f, Color.White, null, 10, 6).Build("FxGlow");
        // The missile points along +Z, so the cylinder and cone are turned 90 degrees about X. The
        // 1.6 body reaches z = 0.8, where the 0.4 nose centred on z = 1 begins; the two crossed
        // boxes are fins flush with the tail at z = -0.8.
        MissileMesh = new MeshBuilder()
            .AddCylinder(0.16f, 1.6f, new Color(0.75f, 0.76f, 0.8f), MeshBuilder.Part(Vector3.Zero, new Vector3(90f, 0f, 0f)))
            .AddCone(0.16f, 0.4f, new Color(0.9f, 0.3f, 0.2f), MeshBuilder.Part(new Vector3(0f, 0f, 1f), new Vector3(90f, 0f, 0f)))
            .AddBox(new Vector3(0.7f, 0.04f, 0.3f), new Color(0.4f, 0.4f, 0.45f), MeshBuilder.Part(new Vector3(0f, 0f, -0.65f)))
            .AddBox(new Vector3(0.04f, 0.7f, 0.3f), new Color(0.4f, 0.4f, 0.45f), MeshBuilder.Part(new Vector3(0f, 0f, -0.65f)))
            .Build("Missile");
        MissileMaterial = new Material("Missile");
        // Also the shell of the explosions' shockwave, so a change to this mesh shows in both.
        ShieldMesh = new MeshBuilder().AddSphere(1f, Color.White, null, 24, 14).Build("ShieldBubble");

        // The bolt builders read BoltImpact, which is assigned further down, so they must not run
        // before the constructor has got there. The lambda defers that read; passing a built
        // object here would capture null.
        PlayerBolt = new Template(Prefix + "PlayerBolt", () => BuildBolt("PlayerBolt", PlayerBoltColor));
        EnemyBolt = new Template(Prefix + "EnemyBolt", () => BuildBolt("EnemyBolt", EnemyBoltColor));
        // Without a clip the impact is silent; the hull and shield sparks carry the hit sounds.
        BoltImpact = new Template(Prefix + "BoltImpact", () => BuildSpark("BoltImpact", new Color(1f, 0.9f, 0.6f), 6, 12f, null));
        HullSpark = new Template(Prefix + "HullSpark", () => BuildSpark("HullSpark", new Color(1f, 0.6f, 0.2f), 14, 22f, HullHit));
        ShieldSpark = new Template(Prefix + "ShieldSpark", () => BuildSpark("ShieldSpark", new Color(0.35f, 0.75f, 1f), 10, 16f, ShieldHit));
        ShipExplosion = new Template(Prefix + "ShipExplosion", () => BuildExplosion("ShipExplosion", 1f));
        // At size 0.45 the fireball has (int)10.8 + 6 = 16 puffs against 30 for a ship, and the
        // shockwave ends at radius 12.6 instead of 28.
        MissileExplosion = new Template(Prefix + "MissileExplosion", () => BuildExplosion("MissileExplosion", 0.45f));
        Missile = new Template(Prefix + "Missile", BuildMissile);
    }

    public AudioClip GunShot { get; }
    public AudioClip MissileLaunch { get; }
    public AudioClip HullHit { get; }
    public AudioClip ShieldHit { get; }

    /// <summary>Looped, the warning that a hostile missile launcher is locking or locked on.</summary>
    public AudioClip LockWarning { get; }

    public AudioClip Explosion { get; }

    public Mesh GlowMesh { get; }
    public Mesh MissileMesh { get; }
    public Material MissileMaterial { get; }

    /// <summary>A unit sphere for shield bubbles, scaled per ship.</summary>
    public Mesh ShieldMesh { get; }

    public Template PlayerBolt { get; }
    public Template EnemyBolt { get; }
    public Template BoltImpact { get; }
    public Template HullSpark { get; }
    public Template ShieldSpark { get; }
    public Template ShipExplosion { get; }
    public Template MissileExplosion { get; }

    /// <summary>The homing missile of every launcher; its team and damage are set at launch.</summary>
    public Template Missile { get; }

    /// <summary>Set by the combat assets before any copy is made: the missile's trackable type.</summary>
    public TrackableType? MissileType { get; set; }

    /// <summary>An additive glow material of one colour.</summary>
    public static Material Glow(string name, Color color)
    {
        // The tint stays white: its alpha is what flash controllers fade.
        var material = new Material(name, BlendMode.UnlitAdditive);
        // Glow meshes are built white, so this colour is what they show. Each call makes a new
        // material, so changing one effect's glow leaves the others alone.
        material.Color = color;
        return material;
    }

    /// <summary>
    /// Assembles a bolt: a stretched glow and a short trail for the look, and a scanner and
    /// detonator handed to the projectile that drives them.
    /// </summary>
    private SceneObject BuildBolt(string name, Color color)
    {
        var root = new SceneObject(name);
        var glow = root.CreateChild("Glow");
        glow.Transform.LocalScale = new Vector3(0.7f, 0.7f, 6f);
        MeshRenderer.AddTo(glow, GlowMesh, Glow(name + "Glow", color));
        var trail = root.AddComponent<TrailRenderer>();
        // At 500 units per second, 0.05 s of trail is about 25 units long.
        trail.Time = 0.05f;
        trail.StartWidth = 0.45f;
        trail.EndWidth = 0f;
        trail.MinVertexDistance = 1f;
        // A white-hot core inside the coloured glow, trailing off in the bolt's colour.
        trail.StartColor = Color.Lerp(color, Color.White, 0.6f);
        trail.EndColor = color.WithAlpha(0f);
        // White: the trail's own colours are the ones seen.
        trail.SharedMaterial = Glow(name + "Trail", Color.White);

        var scanner = root.AddComponent<CollisionScanner>();
        scanner.ignoreHierarchyCollision = true;
        var detonator = root.AddComponent<Detonator>();
        detonator.usePoolManager = true;
        // A spent bolt is switched off, not destroyed, so that its pooled copy can be used again.
        detonator.disableObjectOnDetonated = true;
        detonator.detonatedStateSpawnObjects.Add(BoltImpact);
        var projectile = root.AddComponent<Projectile>();
        projectile.collisionScanner = scanner;
        projectile.detonator = detonator;
        projectile.speed = 500f;
        projectile.disableAfterLifetime = true;
        // Speed and lifetime together set the range: 500 * 1.5 = 750 units. Changing either one
        // moves it.
        projectile.lifetime = 1.5f;
        projectile.healthModifier.defaultDamageValue = 10f;
        projectile.healthModifier.defaultHealingValue = 0f;
        return root;
    }

    /// <summary>
    /// Assembles the missile around one rigidbody, which the engines, proximity fuse and trackable
    /// all use. The locker, engines, fuse, scanner and detonator are created first because the
    /// missile and its warhead take references to them.
    /// </summary>
    private SceneObject BuildMissile()
    {
        var root = new SceneObject("Missile");
        var body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 1f;
        body.Drag = 3f;
        body.AngularDrag = 4f;
        var fuseSphere = root.AddComponent<SphereCollider>();
        // This one sphere is also the area the blast scans, and the falloff curve below ends at
        // the same radius, so the constant keeps the three in step.
        fuseSphere.Radius = MissileFuseRadius;
        fuseSphere.IsTrigger = true;
        MeshRenderer.AddTo(root.CreateChild("Model"), MissileMesh, MissileMaterial);
        var flame = root.CreateChild("Flame", new Vector3(0f, 0f, -1f));
        flame.Transform.LocalScale = new Vector3(0.4f, 0.4f, 1.2f);
        MeshRenderer.AddTo(flame, GlowMesh, Glow("MissileFlame", new Color(1f, 0.7f, 0.3f)));
        var trail = root.AddComponent<TrailRenderer>();
        // A hot exhaust streak no wider than the missile: it narrows to nothing rather than dimming through brown.
        trail.Time = 0.5f;
        trail.StartWidth = 0.3f;
        trail.EndWidth = 0f;
        trail.MinVertexDistance = 1.5f;
        trail.StartColor = new Color(1f, 0.95f, 0.8f, 1f);
        trail.EndColor = new Color(1f, 0.45f, 0.1f, 0.4f);
        trail.SharedMaterial = Glow("MissileTrail", Color.White);

        var engines = root.AddComponent<VehicleEngines3D>();
        engines.m_rigidbody = body;
        // With mass 1 and drag 3, full thrust levels off near 700 / 3, about 233 units per second,
        // if drag grows in proportion to speed.
        engines.maxMovementForces = new Vector3(0f, 0f, 700f);
        // There is no steering force about Z, so the engines turn the nose but do not roll the
        // missile.
        engines.maxSteeringForces = new Vector3(9f, 9f, 0f);
        var locker = root.AddComponent<TargetLocker>();
        locker.lockingReferenceTransform = root.Transform;
        locker.lockingAngle = 80f;
        var fuse = root.AddComponent<TargetProximityTrigger>();
        fuse.m_rigidbody = body;
        var scanner = root.AddComponent<CollisionScanner>();
        scanner.ignoreHierarchyCollision = true;
        // Trigger volumes are not solid hits: another missile's 14-unit fuse sphere would
        // otherwise count as one.
        scanner.ignoreTriggerColliders = true;
        var detonator = root.AddComponent<Detonator>();
        detonator.usePoolManager = true;
        detonator.disableObjectOnDetonated = true;
        detonator.detonateAfterLifetime = true;
        detonator.lifeTime = 9f;
        detonator.detonatedStateSpawnObjects.Add(MissileExplosion);
        var blast = root.AddComponent<HealthModifierAreaBased>();
        blast.scannerTriggerCollider = fuseSphere;
        // Something entering the sphere does not apply the damage by itself; the warhead below is
        // given the blast together with the detonator, scanner and fuse.
        blast.triggerOnDamageReceiverDetected = false;
        blast.healthModifierSettings.defaultDamageValue = 100f;
        blast.healthModifierSettings.defaultHealingValue = 0f;
        // Full effect at the centre falling to half at the rim: with the default 100 damage, a
        // target 7 units away takes 75 and one at 14 takes 50.
        blast.effectFalloffCurve = AnimationCurve.Linear(0f, 1f, MissileFuseRadius, 0.5f);

        var missile = root.AddComponent<Missile>();
        missile.detonator = detonator;
        missile.collisionScanner = scanner;
        missile.targetLocker = locker;
        missile.engines = engines;
        missile.targetProximityTrigger = fuse;
        missile.noLockLifetime = 3f;
        // The projectile's own damage is zero, leaving the harm to the area blast; a value here
        // would add to it on a direct hit.
        missile.healthModifier.defaultDamageValue = 0f;
        missile.healthModifier.defaultHealingValue = 0f;
        missile.steeringPIDController.controllerXAxis.proportionalCoefficient = 0.1f;
        missile.steeringPIDController.controllerYAxis.proportionalCoefficient = 0.1f;

        var warhead = root.AddComponent<MissileWarhead>();
        warhead.detonator = detonator;
        warhead.blast = blast;
        warhead.scanner = scanner;
        warhead.fuse = fuse;
        warhead.projectile = missile;

        var trackable = root.AddComponent<Trackable>();
        trackable.label = "Missile";
        // Read once, when the builder runs; setting MissileType later does not change an object
        // already built.
        trackable.trackableType = MissileType;
        trackable.m_Rigidbody = body;
        // Set by hand to fit the model, which is far smaller than the 14-unit trigger sphere.
        trackable.trackingBounds = Bounds.FromCenterSize(Vector3.Zero, new Vector3(1f, 1f, 2f));
        return root;
    }

    private SceneObject BuildSpark(string name, Color color, int count, float speed, AudioClip? clip)
    {
        var root = new SceneObject(name);
        // Collects the bursts and sounds to start again when a pooled copy is reused; a new one
        // has to be added to these lists too.
        var replay = root.AddComponent<EffectReplay>();
        var sparks = AddBurst(root, "Sparks", Glow(name, color), count, speed, 0.35f, 0.35f, color);
        replay.particles.Add(sparks);
        if (clip != null) replay.sounds.Add(AddSound(root, clip, 0.5f, 250f));
        // Outlasts the 0.35 s sparks and the hit clips of 0.3 and 0.35 s, so none of them is cut
        // off.
        root.AddComponent<HitPointObjectLifetime>().lifetime = 0.6f;
        return root;
    }

    /// <summary>
    /// Layers a flash, fireball, debris, shockwave, light, sound and rumble on one root. The size
    /// scales distances, counts and strengths but not durations, so a small explosion lasts as long
    /// as a large one.
    /// </summary>
    private SceneObject BuildExplosion(string name, float size)
    {
        var root = new SceneObject(name);
        var replay = root.AddComponent<EffectReplay>();
        // A white-hot flash that swells and is gone in a quarter second.
        var flash = AddBurst(root, "Flash", Glow(name + "Flash", Color.White), 2, 0f, 0.25f, 12f * size, new Color(1f, 0.97f, 0.9f));
        flash.EndSizeMultiplier = 3f;
        flash.Variation = 0f;
        // With no speed and a point shape, both flash particles stay stacked at the centre and add
        // up to one bright spot.
        flash.Shape = ParticleShape.Point;
        replay.particles.Add(flash);
        // The fireball: puffs thrown out that swell and cool from yellow-white through orange to a dull red.
        var fire = AddBurst(root, "Fire", Glow(name + "Fire", Color.White), (int)(24 * size) + 6, 22f * size, 1.1f, 5f * size, Color.White);
        // AddBurst left the end colour transparent; opaque white leaves the cooling and the fade
        // to the gradient alone.
        fire.EndColor = Color.White;
        // Kept translucent: overlapping puffs add up, and a solid white blob reads as no fire at all.
        fire.ColorOverLifetime = new Gradient(
            new[]
            {
                new GradientColorKey(new Color(1f, 0.8f, 0.45f), 0f), new GradientColorKey(new Color(1f, 0.55f, 0.15f), 0.2f),
                new GradientColorKey(new Color(0.9f, 0.25f, 0.05f), 0.6f), new GradientColorKey(new Color(0.4f, 0.08f, 0.02f), 1f),
            },
            new[] { new GradientAlphaKey(0.55f, 0f), new GradientAlphaKey(0.5f, 0.2f), new GradientAlphaKey(0.3f, 0.6f), new GradientAlphaKey(0f, 1f) });
        fire.EndSizeMultiplier = 2.6f;
        fire.Drag = 2.5f;
        replay.particles.Add(fire);
        // Glowing debris flung far and fast.
        var debris = AddBurst(root, "Debris", Glow(name + "Debris", Color.White), (int)(40 * size) + 4, 60f * size, 1.5f, 0.9f, new Color(1f, 0.8f, 0.45f));
        // Much weaker drag than the fire's 2.5, so the debris flies on well beyond the fireball.
        debris.Drag = 0.8f;
        replay.particles.Add(debris);
        // The shock front: a shell bright at its rim, spreading and fading.
        var shellObject = root.CreateChild("Shockwave");
        var shellMaterial = new Material(name + "Shockwave", BlendMode.UnlitAdditive);
        // The faint fill keeps the shell nearly clear, while the stronger rim colour draws its
        // edge.
        shellMaterial.Color = new Color(1f, 0.6f, 0.25f, 0.1f);
        shellMaterial.SetColor(Material.RimColorName, new Color(1f, 0.5f, 0.15f));
        var shell = MeshRenderer.AddTo(shellObject, ShieldMesh, shellMaterial);
        var wave = root.AddComponent<Shockwave>();
        wave.shell = shell;
        wave.startRadius = 1.5f * size;
        wave.endRadius = 28f * size;
        wave.duration = 0.5f;

        var light = root.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.65f, 0.3f);
        light.Range = 60f * size;
        // Dark until the animator takes over; its curve falls from 1 to 0, scaled by a peak of 4 *
        // size.
        light.Intensity = 0f;
        var animator = root.AddComponent<LightAnimator>();
        animator.m_Light = light;
        animator.maxIntensity = 4f * size;
        animator.animationLength = 0.8f;
        animator.intensityCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);

        // Size 1 would give 1.4 and is capped at 1; the missile's 0.45 gives 0.85.
        replay.sounds.Add(AddSound(root, Explosion, MathF.Min(1f, 0.4f + size), 900f));
        var rumble = root.AddComponent<AddRumble>();
        rumble.distanceBased = true;
        rumble.maxLevel = size;
        rumble.duration = 0.9f;
        // Has to exceed the longest layer, the debris at 1.5 s, or the explosion would vanish
        // midway.
        root.AddComponent<HitPointObjectLifetime>().lifetime = 2.2f;
        return root;
    }

    /// <summary>
    /// Makes a one-shot burst that fades to transparent over its lifetime. Callers adjust the
    /// returned system afterwards, so their settings override the defaults given here.
    /// </summary>
    private static ParticleSystem AddBurst(SceneObject root, string name, Material material, int count, float speed, float lifetime, float particleSize, Color color)
    {
        var ps = root.CreateChild(name).AddComponent<ParticleSystem>();
        ps.SharedMaterial = material;
        ps.Loop = false;
        ps.PlayOnAwake = true;
        ps.Duration = lifetime;
        // No steady emission: the particles come from the single burst at time zero.
        ps.EmissionRate = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, count));
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.3f;
        ps.StartSpeed = speed;
        ps.StartLifetime = lifetime;
        ps.StartSize = particleSize;
        ps.StartColor = color;
        ps.EndColor = color.WithAlpha(0f);
        // The cap equals the burst, so adding another burst to the system means raising this as
        // well.
        ps.MaxParticles = count;
        return ps;
    }

    /// <summary>A positioned effects sound on its own child.</summary>
    public static AudioSource AddSound(SceneObject parent, AudioClip clip, float volume, float maxDistance)
    {
        var source = parent.CreateChild(clip.Name + "Audio").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        // Fully positional, so loudness depends on the distance to the listener.
        source.SpatialBlend = 1f;
        source.MinDistance = 8f;
        source.MaxDistance = maxDistance;
        return source;
    }
}
