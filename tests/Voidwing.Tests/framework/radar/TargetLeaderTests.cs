/*
 * Checks TargetLeader.GetLeadPosition, which finds where to aim so that a shot of constant speed
 * meets a target of constant velocity. With d the offset from shooter to target, v the target's
 * velocity and s the shot speed, the meeting time t solves |d + v·t| = s·t, a quadratic in t. The
 * tests cover real meetings, inputs with no solution, and speeds so close that the quadratic turns
 * nearly linear. They recover t from the returned point, as the method returns a position alone.
 */
using System.Numerics;
using Kelm.Corvane;

namespace Voidwing.Tests.Framework.Radar;

public class TargetLeaderTests
{
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Each row has a meeting ahead in time. For "crossing", t = 500 / sqrt(100² - 30²), about 5.24
    /// s, so the lead point lies about 157 along X. The "almost same speed" rows make the
    /// quadratic's leading term tiny, where rounding hurts most.
    /// </summary>
    public static TheoryData<string, Vector3, float, Vector3, Vector3> Intercepts => new()
    {
        { "crossing", V(0, 0, 0), 100f, V(0, 0, 500), V(30, 0, 0) },
        { "approaching", V(10, -5, 3), 80f, V(0, 0, 400), V(0, 0, -50) },
        { "receding slower", V(0, 0, 0), 100f, V(0, 200, 300), V(0, 10, 60) },
        { "same speed head-on", V(0, 0, 0), 50f, V(0, 0, 300), V(0, 0, -50) },
        { "almost same speed head-on", V(0, 0, 0), 50f, V(0, 0, 300), V(0, 0, -50.01f) },
        { "almost same speed crossing", V(0, 0, 0), 50f, V(0, 0, 500), V(49.99f, 0, 0) },
        { "almost same speed receding", V(0, 0, 0), 50f, V(0, 0, 300), V(0, 0, 49.99f) },
    };

    // The lead point is where the target is at time t and at distance speed·t from the shooter.
    [Theory]
    [MemberData(nameof(Intercepts))]
    public void Lead_point_is_reached_by_shot_and_target_at_the_same_time(string why, Vector3 shooter, float speed, Vector3 target, Vector3 velocity)
    {
        var lead = TargetLeader.GetLeadPosition(shooter, speed, target, velocity);

        // Projecting the lead offset on the velocity gives t. This needs a moving target, because
        // a velocity of zero would give 0 / 0.
        float t = Vector3.Dot(lead - target, velocity) / velocity.LengthSquared();
        Assert.True(t > 0f, why);
        // The tolerance grows with distance: the receding row at 49.99 meets after about 30000 s,
        // some 1.5 million units away, where a float can no longer resolve 0.01.
        Assert.Equal(target + velocity * t, lead, new VectorTolerance(0.01f + 1e-6f * lead.Length()));
        Assert.True(MathF.Abs(Vector3.Distance(shooter, lead) - speed * t) <= 1e-3f * speed * t, why);
    }

    // No meeting, or nothing to lead: the target's own position.
    public static TheoryData<string, float, Vector3, Vector3> NoLead => new()
    {
        { "target at rest", 100f, V(0, 0, 300), Vector3.Zero },
        { "zero intercept speed", 0f, V(0, 0, 300), V(10, 0, 0) },
        { "negative intercept speed", -5f, V(0, 0, 300), V(10, 0, 0) },
        { "infinite intercept speed (hit-scan)", float.PositiveInfinity, V(0, 0, 300), V(10, 0, 0) },
        { "NaN intercept speed", float.NaN, V(0, 0, 300), V(10, 0, 0) },
        { "shooter on the target", 100f, Vector3.Zero, V(10, 0, 0) },
        { "shooter on the target at rest", 100f, Vector3.Zero, Vector3.Zero },
        { "same speed crossing", 50f, V(0, 0, 500), V(50, 0, 0) },
        { "faster target passing wide", 10f, V(0, 0, 300), V(100, 0, 0) },
    };

    /// <summary>
    /// Compared exactly and without a tolerance, because the target position must come back
    /// unchanged, NaN and infinite speeds included.
    /// </summary>
    [Theory]
    [MemberData(nameof(NoLead))]
    public void Without_a_meeting_the_target_position_is_returned(string why, float speed, Vector3 target, Vector3 velocity)
    {
        Assert.True(target == TargetLeader.GetLeadPosition(Vector3.Zero, speed, target, velocity), why);
    }

    /// <summary>
    /// The bound also tells the two roots apart. At 50.01 the later root is about -3 s and gives Z
    /// near 150, while the earlier one, about -30000 s, would give Z near -1.5 million.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 50f)] // same speed straight away
    [InlineData(0f, 0f, 50.01f)]
    [InlineData(0f, 0f, 80f)]
    public void A_receding_target_near_or_above_the_shot_speed_gives_a_finite_point(float x, float y, float z)
    {
        var lead = TargetLeader.GetLeadPosition(Vector3.Zero, 50f, V(0, 0, 300), V(x, y, z));

        Assert.True(float.IsFinite(lead.Z) && MathF.Abs(lead.Z) < 1e6f, lead.ToString());
    }

    [Theory]
    [InlineData(49.99f, 30000f)] // closing at 0.01: the shot meets it after 300 / 0.01 seconds
    [InlineData(49.9f, 3000f)]
    [InlineData(50f, -3f)]       // same speed: the linear root, -k / b
    public void A_target_receding_at_about_the_shot_speed_takes_the_later_meeting(float targetSpeed, float expectedTime)
    {
        var lead = TargetLeader.GetLeadPosition(Vector3.Zero, 50f, V(0, 0, 300), V(0, 0, targetSpeed));

        // All motion is along Z, so the time follows from the Z offset alone. It is negative in
        // the equal-speed row, hence the Abs in the tolerance below.
        float t = (lead.Z - 300f) / targetSpeed;
        Assert.Equal(expectedTime, t, MathF.Abs(expectedTime) * 1e-3f);
        Assert.Equal(0f, lead.X);
        Assert.Equal(0f, lead.Y);
    }

    /// <summary>
    /// On the Z axis, 100 + 20t = 10t gives t = -10 and 100 + 20t = -10t gives t = -10/3. The later
    /// root puts the point at 100 - 66.7 = 33.3.
    /// </summary>
    [Fact]
    public void A_target_outrunning_the_shot_leads_to_a_point_between_shooter_and_target()
    {
        // Both meeting times are negative; the later one is used as it is.
        var lead = TargetLeader.GetLeadPosition(Vector3.Zero, 10f, V(0, 0, 100), V(0, 0, 20));

        Assert.Equal(0f, lead.X);
        Assert.Equal(0f, lead.Y);
        Assert.Equal(100f / 3f, lead.Z, 3);
    }

    /// <summary>
    /// Lets Assert.Equal accept vectors within a distance of each other.
    /// </summary>
    private sealed class VectorTolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors that are equal within a tolerance can differ in their bits, so a constant is a
        /// simple hash that agrees with Equals.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
