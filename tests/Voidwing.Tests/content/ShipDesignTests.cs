using System.Numerics;
using Kelm.Corvane;
using Voidwing.Content;
using Voidwing.Platform;

namespace Voidwing.Tests.Content;

/// <summary>
/// The shop's ship descriptions against the ships' figures: every comparison or count a description makes holds
/// against the rest of the catalogue, each ship names where it is the fastest or slowest in a straight line or in a
/// turn, and the ships fly in the order their figures give.
/// </summary>
[Collection("statics")]
public class ShipDesignTests
{
    private static readonly IReadOnlyList<ShipDesign> Ships = ShipDesign.Catalogue;

    private static bool Most(ShipDesign d, Func<ShipDesign, float> measure) => Ships.All(o => ReferenceEquals(o, d) || measure(d) > measure(o));

    private static bool Least(ShipDesign d, Func<ShipDesign, float> measure) => Ships.All(o => ReferenceEquals(o, d) || measure(d) < measure(o));

    private static bool Between(ShipDesign d, Func<ShipDesign, float> measure) => !Most(d, measure) && !Least(d, measure);

    private static float Speed(ShipDesign d) => d.TopSpeed;
    private static float Turn(ShipDesign d) => d.TurnRate;
    private static float Hull(ShipDesign d) => d.Loadout.Hull;
    private static float Shield(ShipDesign d) => d.Loadout.Shield;
    private static float FireRate(ShipDesign d) => 1f / d.Loadout.GunInterval;
    private static float Firepower(ShipDesign d) => d.GunDamagePerSecond;
    private static float LockSpeed(ShipDesign d) => 1f / d.Loadout.LockTime;

    /// <summary>Phrases a description may use and what each says about the ship among the catalogue.</summary>
    private static readonly (string Phrase, Func<ShipDesign, bool> Holds)[] Claims =
    {
        ("fastest in a straight line", d => Most(d, Speed)),
        ("slowest in a straight line", d => Least(d, Speed)),
        ("quickest to turn", d => Most(d, Turn)),
        ("turns on a coin", d => Most(d, Turn)),
        // A player reads these as quick all round: the best turner that is not the slowest.
        ("agile", d => Most(d, Turn) && !Least(d, Speed)),
        ("nimble", d => Most(d, Turn) && !Least(d, Speed)),
        ("slowest to turn", d => Least(d, Turn)),
        ("heavy", d => Most(d, Hull)),
        ("thickest armour", d => Most(d, Hull)),
        ("light", d => Least(d, Hull)),
        ("thinnest hull", d => Least(d, Hull)),
        ("strongest shield", d => Most(d, Shield)),
        ("weakest shield", d => Least(d, Shield)),
        ("fastest-firing guns", d => Most(d, FireRate)),
        ("fast guns", d => Most(d, FireRate)),
        ("most firepower", d => Most(d, Firepower)),
        ("quickest missile lock", d => Most(d, LockSpeed)),
        ("all-rounder", d => Between(d, Speed) && Between(d, Turn) && Between(d, Hull) && Between(d, Shield)),
        ("power plant", d => d.Loadout.PowerPlant),
        ("turrets", d => d.Loadout.Turrets.Length > 0),
    };

    private static readonly string[] Numbers = { "no", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine", "ten" };

    private static bool Says(ShipDesign d, string phrase)
        => System.Text.RegularExpressions.Regex.IsMatch(d.Description, @"\b" + System.Text.RegularExpressions.Regex.Escape(phrase) + @"\b",
            System.Text.RegularExpressions.RegexOptions.IgnoreCase);

    public static TheoryData<int> CatalogueIndices()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < Ships.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(CatalogueIndices))]
    public void Every_claim_of_a_description_holds_against_the_other_ships(int index)
    {
        var d = Ships[index];
        int made = 0;
        foreach (var (phrase, holds) in Claims)
        {
            if (!Says(d, phrase)) continue;
            made++;
            Assert.True(holds(d), $"{d.Name} says \"{phrase}\" but its figures do not agree");
        }
        Assert.True(made > 0, $"{d.Name}'s description compares it to nothing: {d.Description}");

        // Counted equipment: "four guns", "eight missiles", "two turrets" (also "twin guns").
        var l = d.Loadout;
        foreach (var (noun, count) in new[] { ("guns", l.Guns.Length), ("missiles", l.Missiles), ("turrets", l.Turrets.Length) })
        {
            for (int n = 0; n < Numbers.Length; n++)
            {
                if (Says(d, Numbers[n] + " " + noun)) Assert.True(n == count, $"{d.Name} says \"{Numbers[n]} {noun}\" but has {count}");
            }
            if (Says(d, "twin " + noun)) Assert.Equal(2, count);
        }
    }

    [Theory]
    [MemberData(nameof(CatalogueIndices))]
    public void A_ship_that_is_the_fastest_or_slowest_in_a_line_or_a_turn_says_so(int index)
    {
        var d = Ships[index];
        if (Most(d, Speed)) Assert.True(Says(d, "fastest in a straight line"), d.Name + " is the fastest: " + d.Description);
        if (Least(d, Speed)) Assert.True(Says(d, "slowest in a straight line"), d.Name + " is the slowest: " + d.Description);
        if (Most(d, Turn)) Assert.True(Says(d, "quickest to turn") || Says(d, "turns on a coin"), d.Name + " turns best: " + d.Description);
        if (Least(d, Turn)) Assert.True(Says(d, "slowest to turn"), d.Name + " turns worst: " + d.Description);
    }

    // Full throttle, then full yaw, each ship alone: the cruising speed comes out as the shop shows it, and the
    // speeds and turn rates rank as the figures do.
    [Fact]
    public void The_ships_fly_and_turn_as_their_figures_rank_them()
    {
        var speeds = new float[Ships.Count];
        var turns = new float[Ships.Count];
        for (int i = 0; i < Ships.Count; i++)
        {
            using var arena = new CombatArena();
            var ship = arena.SpawnPlayer(i).SceneObject;
            var engines = ship.GetComponent<VehicleEngines3D>()!;
            var body = ship.GetComponent<Rigidbody>()!;
            engines.SetMovementInputs(new Vector3(0f, 0f, 1f));
            arena.Host.StepSeconds(4f);
            speeds[i] = body.Velocity.Length();
            Assert.Equal(Ships[i].TopSpeed, speeds[i], Ships[i].TopSpeed * 0.03f);

            engines.SetSteeringInputs(new Vector3(0f, 1f, 0f));
            arena.Host.StepSeconds(0.5f);
            turns[i] = MathF.Abs(body.AngularVelocity.Y);
        }
        for (int i = 0; i < Ships.Count; i++)
        {
            for (int j = 0; j < Ships.Count; j++)
            {
                if (Ships[i].TopSpeed > Ships[j].TopSpeed) Assert.True(speeds[i] > speeds[j], $"{Ships[i].Name} {speeds[i]} vs {Ships[j].Name} {speeds[j]} m/s");
                if (Ships[i].TurnRate > Ships[j].TurnRate) Assert.True(turns[i] > turns[j], $"{Ships[i].Name} {turns[i]} vs {Ships[j].Name} {turns[j]} rad/s");
            }
        }
    }
}
