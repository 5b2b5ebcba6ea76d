/*
 * Checks the hit flashes of EnergyShieldController, which keeps an array of effect slots.
 * ShowEffect turns a world point into shield space and stores it with its colour and start time in
 * a slot; on each frame the controller fades the slots and writes positions, ages, colours and the
 * rim opacity to the renderer's material. Slots can therefore be read right after a hit, but the
 * material only after a frame. Ages are measured on the engine clock of the host that the Shield
 * helper returns, which the caller disposes.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.HealthModel;

public class ShieldEffectTests
{
    /// <summary>
    /// The setup callback runs after Reset, so it overrides the defaults, and before the object
    /// joins the scene, so values read at creation such as numEffectSlots take effect.
    /// </summary>
    private static (HeadlessHost host, EnergyShieldController shield) Shield(Action<EnergyShieldController>? setup = null, Vector3 position = default)
    {
        EnergyShieldController shield = null!;
        var host = TestScenes.HostWith(scene =>
        {
            var obj = new SceneObject("Shield");
            obj.Transform.Position = position;
            // Added before the controller so that Reset can find it; MaterialOf relies on the
            // renderer being set.
            obj.AddComponent<MeshRenderer>();
            shield = obj.AddComponent<EnergyShieldController>();
            shield.Reset();
            // Off by default because collision detection without a rigid body logs a warning at
            // creation.
            shield.detectCollisions = false;
            setup?.Invoke(shield);
            scene.Add(obj);
        });
        return (host, shield);
    }

    private static Material MaterialOf(EnergyShieldController shield) => shield.EnergyShieldMeshRenderer!.Material;

    private static void Near(Vector4 expected, Vector4 actual, float tolerance = 1e-4f)
        => Assert.True(Vector4.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private static void Near(Color expected, Color actual, float tolerance = 1e-4f) => Near(expected.ToVector4(), actual.ToVector4(), tolerance);

    [Fact]
    public void A_hit_flashes_at_its_point_in_shield_space_and_fades_out_compounding_over_game_time()
    {
        var (host, shield) = Shield(position: new Vector3(10f, 0f, 0f));
        using var _ = host;
        host.FrameTime = 0.1f;
        var material = MaterialOf(shield);
        var hit = new Color(2f, 0f, 0f, 2f);
        float start = host.Engine.Time.Time;
        shield.ShowEffect(new Vector3(10f, 2f, 5f), hit);

        host.StepFrame();
        float age = host.Engine.Time.Time - start;
        // World (10, 2, 5) less the shield's (10, 0, 0) gives (0, 2, 5); the fourth component
        // carries the age.
        Near(new Vector4(0f, 2f, 5f, age), material.GetVector("_EffectPosition0"));
        // The default fade is linear over one second, so an age of 0.1 leaves 0.9 of the colour.
        Near(hit * (1f - age), material.GetColor("_EffectColor0"));
        // The rim reads the strength before this frame's fade.
        Assert.Equal(0.5f * 0.1f * MathF.Sqrt(8f), material.GetFloat("_RimOpacity"), 4);

        // Each frame multiplies by the curve at the current age: 0.9 × 0.8 × 0.7 after three frames.
        float factor = 1f - age;
        for (int frame = 0; frame < 2; frame++)
        {
            host.StepFrame();
            factor *= 1f - (host.Engine.Time.Time - start);
        }
        // The fade multiplies the already faded colour, so it drops faster than the curve itself:
        // about 0.504 at age 0.3, where a single evaluation would give 0.7.
        Near(hit * factor, material.GetColor("_EffectColor0"), 1e-3f);
        Assert.Equal(0.504f, factor, 2);

        host.StepSeconds(0.75f); // age past the fade time: free again
        Near(Vector4.Zero, material.GetVector("_EffectColor0"));
        Assert.True(shield.effectInstances[0].IsFree);
        Assert.True(material.GetVector("_EffectPosition0").W > 1f);
    }

    [Fact]
    public void Hits_fill_free_slots_in_order_and_a_faded_slot_is_taken_again()
    {
        var (host, shield) = Shield(s => s.effectFadeTime = 0.5f);
        using var _ = host;
        for (int i = 0; i < 3; i++) shield.ShowEffect(new Vector3(i, 0f, 0f), Color.White);
        Assert.Equal(new[] { 0f, 1f, 2f }, shield.effectInstances.Take(3).Select(e => e.position.X));
        Assert.All(shield.effectInstances.Skip(3), e => Assert.True(e.IsFree));
        host.StepFrame();
        // White has magnitude 2 with alpha included, sqrt(4), and the rim takes 0.1 of it times
        // 0.5: 0.1, where a sum over three slots would give 0.3.
        Assert.Equal(0.5f * 0.2f, MaterialOf(shield).GetFloat("_RimOpacity"), 4); // the strongest slot, not the sum

        host.StepSeconds(0.6f);
        Assert.All(shield.effectInstances, e => Assert.True(e.IsFree));
        shield.ShowEffect(new Vector3(0f, 7f, 0f), Color.Red);
        Assert.Equal(new Vector3(0f, 7f, 0f), shield.effectInstances[0].position);
        Assert.True(shield.effectInstances[1].IsFree);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(0f, 0f)] // paused: the age stays 0
    public void A_fade_time_of_zero_or_less_is_complete_at_once(float fadeTime, float timeScale)
    {
        var (host, shield) = Shield(s => s.effectFadeTime = fadeTime);
        using var _ = host;
        // With the clock stopped and a fade time of 0, a plain division of age by fade time would
        // be 0 / 0 and give NaN; the finite check below guards against that.
        host.Engine.Time.TimeScale = timeScale;
        shield.ShowEffect(new Vector3(1f, 0f, 0f), Color.White);
        host.StepFrame();

        var material = MaterialOf(shield);
        for (int i = 0; i < 10; i++)
        {
            Assert.Equal(Vector4.Zero, material.GetVector(Material.EffectColorName(i)));
            Assert.True(float.IsFinite(material.GetVector("_EffectPosition" + i).W));
        }
        Assert.True(shield.effectInstances[0].IsFree);
        shield.ShowEffect(new Vector3(0f, 3f, 0f), Color.White);
        Assert.Equal(3f, shield.effectInstances[0].position.Y);
    }

    [Theory]
    [InlineData(0f, 0f, -1)]   // all busy, no candidate: dropped
    [InlineData(10f, 0f, 3)]   // first slot within the merge distance
    [InlineData(0f, 100f, 0)]  // first slot faint enough to be taken over
    [InlineData(10f, 100f, 0)] // candidates are taken in slot order
    public void With_every_slot_busy_a_hit_merges_takes_over_or_is_dropped(float mergeDistance, float overrideThreshold, int expectedSlot)
    {
        var (host, shield) = Shield(s => { s.mergeEffectDistance = mergeDistance; s.overrideEffectThreshold = overrideThreshold; });
        using var _ = host;
        // Slots sit 20 apart, at x = 0 to 180, so a merge distance of 10 around 65 reaches only
        // slot 3 at 60. A threshold of 100 lies far above white's magnitude of 2, so slot 0
        // already qualifies and is taken first.
        for (int i = 0; i < 10; i++) shield.ShowEffect(new Vector3(i * 20f, 0f, 0f), Color.White);
        // Lets the clock move on, so a restarted age can be told from the first start time.
        host.StepFrame();
        var before = shield.effectInstances.Select(e => (e.position, e.color, e.startTime)).ToArray();

        var hit = new Color(0f, 3f, 0f, 0f);
        var q = new Vector3(65f, 0f, 0f); // 5 units from slot 3
        shield.ShowEffect(q, hit);

        for (int i = 0; i < 10; i++)
        {
            var slot = shield.effectInstances[i];
            // An expected slot of -1 matches no index, so all ten slots must be unchanged.
            if (i != expectedSlot)
            {
                Assert.Equal(before[i], (slot.position, slot.color, slot.startTime));
                continue;
            }
            float m1 = EnergyShieldController.Magnitude(before[i].color);
            float total = m1 + 3f;
            // Position and colour are averages weighted by strength. If the old magnitude were
            // exactly 2, slot 3 would move to 60 x 0.4 + 65 x 0.6 = 63; the one frame of fading
            // makes it slightly less than 2.
            Assert.True(Vector3.Distance(before[i].position * (m1 / total) + q * (3f / total), slot.position) < 1e-4f, slot.position.ToString());
            Near(before[i].color * (m1 / total) + hit * (3f / total), slot.color);
            Assert.Equal(host.Engine.Time.Time, slot.startTime); // its age restarts
            Assert.True(slot.startTime > before[i].startTime);
        }
    }

    [Fact]
    public void A_colourless_hit_on_a_free_slot_only_sets_its_start_time()
    {
        var (host, shield) = Shield();
        using var _ = host;
        host.StepFrames(3);
        shield.ShowEffect(new Vector3(5f, 5f, 5f), Color.Clear);
        var slot = shield.effectInstances[0];
        // Both magnitudes are 0, so a weighted blend would divide by 0; position and colour have
        // to stay as they were.
        Assert.Equal((Vector3.Zero, Color.Clear, host.Engine.Time.Time), (slot.position, slot.color, slot.startTime));
        Assert.True(slot.startTime > 0f);
    }

    [Theory]
    [InlineData(true, true, 3f)]  // 0.1 per unit of the relative speed 30
    [InlineData(true, false, 1f)]
    [InlineData(false, true, 0f)]
    public void A_collision_shows_the_collision_colour_at_every_contact_point(bool detect, bool velocityBased, float strength)
    {
        var (host, shield) = Shield(s => { s.detectCollisions = detect; s.collisionVelocityBasedEffectStrength = velocityBased; },
            new Vector3(0f, 0f, 10f));
        using var _ = host;
        var own = new SceneObject("OwnBody").AddComponent<SphereCollider>();
        var other = new SceneObject("Rock").AddComponent<SphereCollider>();
        var contacts = new[] { new CollisionContact(new Vector3(1f, 0f, 12f), Vector3.UnitZ), new CollisionContact(new Vector3(-1f, 0f, 12f), Vector3.UnitZ) };
        // Called directly, so the two bodies need neither a scene nor a physics step. A relative
        // speed of 30 times 0.1 gives strength 3.
        shield.OnCollisionEnter(new Collision(own, other, contacts, new Vector3(0f, 0f, 30f)));

        for (int i = 0; i < contacts.Length; i++)
        {
            var slot = shield.effectInstances[i];
            Near(Color.White * strength, slot.color);
            // Without detection the slot was never filled, so only its zero colour is checked.
            if (detect) Assert.Equal(contacts[i].Point - new Vector3(0f, 0f, 10f), slot.position);
        }
    }

    [Theory]
    [InlineData(10, true, true, 10, 0)]
    [InlineData(10, true, false, 10, 1)]  // collisions cannot be seen without a rigid body
    [InlineData(4, false, false, 10, 1)]  // the material has ten effect colours
    [InlineData(12, false, false, 12, 0)] // extra slots get positions only
    public void Creation_sizes_the_slots_and_every_frame_writes_all_parameters(int slots, bool detect, bool rigidbody, int expectedSlots, int expectedWarnings)
    {
        using var log = Log.Capture();
        var (host, shield) = Shield(s =>
        {
            s.numEffectSlots = slots;
            s.detectCollisions = detect;
            if (rigidbody) s.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
        });
        using var _ = host;
        Assert.Equal(expectedWarnings, log.Warnings.Count());
        Assert.Equal(expectedSlots, shield.effectInstances.Length);

        var material = MaterialOf(shield);
        int version = material.Version;
        host.StepFrame();
        // Version rises by one for each parameter written: 10 slots give 21, 4 give 15 and 12 give
        // 23. The ten colours are written even when there are fewer slots.
        Assert.Equal(1 + expectedSlots + 10, material.Version - version); // rim, positions, colours
        Assert.True(material.HasProperty("_EffectPosition" + (expectedSlots - 1)));
        Assert.False(material.HasProperty("_EffectPosition" + expectedSlots));
        Assert.False(material.HasProperty("_EffectColor10"));
    }

    [Fact]
    public void Showing_and_uploading_effects_allocates_nothing_once_warm()
    {
        var (host, shield) = Shield();
        using var _ = host;
        host.StepFrame();
        shield.ShowEffect(Vector3.Zero, Color.White);
        Assert.Equal(0L, AllocationMeter.MinBytes(() =>
        {
            // No time passes in the loop, so slots do not free up: once they are full, later hits
            // run through the handling for busy slots.
            for (int i = 0; i < 200; i++)
            {
                shield.ShowEffect(new Vector3(i, 0f, 0f), Color.White);
                shield.UpdateEffects();
            }
        }));
    }

    [Fact]
    public void Without_a_renderer_hits_are_neither_stored_nor_uploaded()
    {
        var (host, shield) = Shield();
        using var _ = host;
        var renderer = shield.EnergyShieldMeshRenderer!;
        // The renderer is kept aside so its material version can still be read and it can be put
        // back.
        shield.EnergyShieldMeshRenderer = null;
        int version = renderer.Material.Version;
        shield.ShowEffect(Vector3.One, Color.White);
        host.StepFrame();
        Assert.True(shield.effectInstances[0].IsFree);
        Assert.Equal(version, renderer.Material.Version);

        shield.EnergyShieldMeshRenderer = renderer;
        shield.ShowEffect(Vector3.One, Color.White);
        host.StepFrame();
        Assert.True(renderer.Material.GetVector("_EffectColor0").X > 0.9f);
    }
}
