/*
 * Pins the results of the engine's math helpers: scalar functions, vectors, quaternions, colours,
 * bounds, rays, rects and transform matrices. The tests keep no state between them and can run in
 * any order. They lean on two kinds of check: Near compares numbers or vectors within a tolerance,
 * and SameRotation compares quaternions by the angle between them. Assert.Equal marks results that
 * must match exactly, such as arriving at a target. Theories list worked values, while the
 * SmoothDamp and grid tests loop to verify a property at each step.
 */
using Engine.Core;

namespace Engine.Tests;

public class MathTests
{
    /// <summary>
    /// Suits values of ordinary size. Many checks in degrees pass 1e-3 or more instead, since float
    /// error grows with the size of the number.
    /// </summary>
    const float Tol = 1e-4f;

    static void Near(Vector3 expected, Vector3 actual, float tol = Tol)
    {
        // Measures the straight-line distance, so the three components share one tolerance. A NaN
        // makes the comparison false and fails the test.
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    static void Near(float expected, float actual, float tol = Tol)
    {
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");
    }

    /// <summary>Same rotation (q and -q are the same).</summary>
    static void SameRotation(Quaternion expected, Quaternion actual, float tolDegrees = 0.01f)
    {
        // Length is checked first because an angle between quaternions means little if one is not
        // unit. A rotation that has lost its scale fails here with its own message.
        Assert.True(MathF.Abs(actual.Length() - 1f) < 1e-4f, $"not unit: {actual}");
        float angle = Quaternion.Angle(expected, actual);
        Assert.True(angle <= tolDegrees, $"expected {expected}, got {actual} ({angle} degrees apart)");
    }

    // ---- Mathf ----

    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.4f, 2)]
    [InlineData(2.6f, 3)]
    [InlineData(-2.6f, -3)]
    public void RoundToInt_rounds_halves_to_even(float value, int expected)
    {
        // Ties go to the even neighbour: 2.5 gives 2 and 3.5 gives 4. Round must agree with
        // RoundToInt, so both are held to the same row.
        Assert.Equal(expected, Mathf.RoundToInt(value));
        Assert.Equal(expected, (int)Mathf.Round(value));
    }

    /// <summary>
    /// The result is target minus current, wrapped by whole turns: 0 to 190 gives 190 - 360 = -170.
    /// An exact half turn reads as +180 in both directions, as the rows for -180 and for 90 to -90
    /// show.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 10f)]
    [InlineData(10f, 0f, -10f)]
    [InlineData(0f, 190f, -170f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(720f, 0f, 0f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(-350f, 350f, -20f)]
    [InlineData(90f, -90f, 180f)]
    [InlineData(0f, 1080.5f, 0.5f)]
    public void DeltaAngle_takes_the_short_way_and_stays_within_half_a_turn(float current, float target, float expected)
    {
        float d = Mathf.DeltaAngle(current, target);
        Near(expected, d, 1e-3f);
        // Near alone would accept 180.0005, so the closed range is checked separately.
        Assert.InRange(d, -180f, 180f);
    }

    [Fact]
    public void Angle_helpers_cross_the_wrap_the_short_way()
    {
        // The short way from 350 to 20 is +30, and half of it gives 365. The result is not
        // wrapped, hence the subtraction of 360.
        Near(5f, Mathf.LerpAngle(350f, 20f, 0.5f) - 360f, 1e-3f);
        Near(20f, Mathf.LerpAngle(350f, 20f, 2f) - 360f, 1e-3f); // t is clamped
        Near(355f, Mathf.MoveTowardsAngle(350f, 20f, 5f), 1e-3f);
        // On arrival the target comes back as it was passed in, 20 and not 380, unlike LerpAngle
        // above.
        Near(20f, Mathf.MoveTowardsAngle(350f, 20f, 100f), 1e-3f); // arrives exactly, no overshoot
        // The short way from 0 to 300 is -60, so a step of 5 gives -5 and not 355.
        Near(-5f, Mathf.MoveTowardsAngle(0f, 300f, 5f), 1e-3f);
    }

    [Fact]
    public void Scalar_helpers_follow_the_engine_conventions()
    {
        // Zero counts as positive here, whereas MathF.Sign returns 0 for it.
        Assert.Equal(1f, Mathf.Sign(0f));
        Assert.Equal(-1f, Mathf.Sign(-0.001f));
        Assert.Equal(15f, Mathf.Lerp(10f, 20f, 0.5f));
        Assert.Equal(20f, Mathf.Lerp(10f, 20f, 3f));
        Assert.Equal(10f, Mathf.Lerp(10f, 20f, -1f));
        Assert.Equal(40f, Mathf.LerpUnclamped(10f, 20f, 3f));
        Assert.Equal(0.25f, Mathf.InverseLerp(10f, 20f, 12.5f));
        Assert.Equal(1f, Mathf.InverseLerp(10f, 20f, 99f));
        // An empty range would divide zero by zero, so the expected answer is 0.
        Assert.Equal(0f, Mathf.InverseLerp(5f, 5f, 5f));
        Assert.Equal(3f, Mathf.MoveTowards(0f, 10f, 3f));
        Assert.Equal(10f, Mathf.MoveTowards(9f, 10f, 3f));
        Assert.Equal(-3f, Mathf.MoveTowards(0f, -10f, 3f));
        // Repeat wraps downwards for negatives, so -1 in a length of 2 gives 1. The % operator
        // would give -1.
        Near(1f, Mathf.Repeat(-1f, 2f));
        Near(0.5f, Mathf.Repeat(7.5f, 1f));
        // PingPong climbs to the length and comes back: 3 is one past 2, so it returns 1. With a
        // full cycle of 4, an input of 4.5 reads as 0.5.
        Near(1f, Mathf.PingPong(3f, 2f));
        Near(0.5f, Mathf.PingPong(4.5f, 2f));
        Assert.Equal(0.5f, Mathf.SmoothStep(0f, 1f, 0.5f));
        Assert.Equal(1f, Mathf.SmoothStep(0f, 1f, 2f));
        Assert.Equal(5, Mathf.Clamp(9, 0, 5));
        Assert.Equal(0f, Mathf.Clamp01(-2f));
        Assert.Equal(-4f, Mathf.Min(3f, -4f, 7f));
        Assert.Equal(7, Mathf.Max(3, -4, 7));
        // Maximum of nothing is 0 rather than an exception.
        Assert.Equal(0f, Mathf.Max(ReadOnlySpan<float>.Empty));
        // Negative input separates these from a cast, which would cut -1.5 to -1 in both cases.
        Assert.Equal(-2, Mathf.FloorToInt(-1.5f));
        Assert.Equal(-1, Mathf.CeilToInt(-1.5f));
    }

    /// <summary>
    /// The allowed gap grows with the values. One float step at a million, 0.0625, passes, but 1e-6
    /// against zero fails because there is no size to scale by.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(0f, 0f, true)]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1f, 1.00001f, false)]
    [InlineData(1000000f, 1000000.06f, true)]
    [InlineData(1000000f, 1000010f, false)]
    [InlineData(0f, 1e-6f, false)]
    [InlineData(-1f, 1f, false)]
    public void Approximately_uses_a_relative_tolerance(float a, float b, bool expected)
    {
        Assert.Equal(expected, Mathf.Approximately(a, b));
        // Swapping the arguments must not change the answer.
        Assert.Equal(expected, Mathf.Approximately(b, a));
    }

    /// <summary>
    /// 5 is nearer to 4, and 100 is nearer to 128 (28 away) than to 64 (36 away). The tie at 6 goes
    /// up to 8. Zero and negatives give 1, and int.MaxValue gives 1 &lt;&lt; 30 because the next
    /// power does not fit in an int.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(5, 4)]
    [InlineData(6, 8)]
    [InlineData(7, 8)]
    [InlineData(100, 128)]
    [InlineData(1024, 1024)]
    [InlineData(int.MaxValue, 1 << 30)]
    public void ClosestPowerOfTwo_picks_the_nearest(int value, int expected)
    {
        Assert.Equal(expected, Mathf.ClosestPowerOfTwo(value));
        Assert.True(Mathf.IsPowerOfTwo(Mathf.ClosestPowerOfTwo(value)));
    }

    [Fact]
    public void IsPowerOfTwo_rejects_zero_negatives_and_others()
    {
        Assert.True(Mathf.IsPowerOfTwo(1));
        Assert.True(Mathf.IsPowerOfTwo(256));
        // Zero needs its own case: the usual bit test, n & (n - 1) == 0, would accept it.
        Assert.False(Mathf.IsPowerOfTwo(0));
        Assert.False(Mathf.IsPowerOfTwo(-8));
        Assert.False(Mathf.IsPowerOfTwo(12));
    }

    [Theory]
    [InlineData(0f, 10f, 0.3f)]
    [InlineData(10f, -4f, 0.1f)]
    [InlineData(5f, 5.5f, 1f)]
    public void SmoothDamp_reaches_the_target_without_overshooting(float start, float target, float smoothTime)
    {
        float value = start, velocity = 0f;
        // Multiplying by the direction of travel lets one inequality serve both rising and falling
        // rows. For 10 to -4 it is -1, so the remaining distance still comes out positive.
        float sign = MathF.Sign(target - start);
        float previous = value;
        // 600 steps of 1/60 s make ten seconds, at least ten times the longest smoothTime in the
        // rows, which is enough to settle within 1e-3.
        for (int i = 0; i < 60 * 10; i++)
        {
            // The velocity passed by ref carries the motion from one call to the next, so it must
            // be kept outside the loop.
            value = Mathf.SmoothDamp(value, target, ref velocity, smoothTime, Mathf.Infinity, 1f / 60f);
            Assert.True((target - value) * sign >= 0f, $"overshot at step {i}: {value}");
            Assert.True((value - previous) * sign >= 0f, $"went back at step {i}");
            previous = value;
        }
        Near(target, value, 1e-3f);
    }

    [Fact]
    public void SmoothDamp_stops_at_the_target_on_a_large_step_and_respects_max_speed()
    {
        // At this speed one 0.1 s step would cover about 10 units while the target is 1 away. The
        // call has to land exactly on it and clear the velocity, or the next step would shoot
        // past.
        float velocity = 100f;
        // Momentum that would carry past the target lands on it instead.
        Assert.Equal(1f, Mathf.SmoothDamp(0f, 1f, ref velocity, 0.5f, Mathf.Infinity, 0.1f));
        Assert.Equal(0f, velocity);

        velocity = 0f;
        float value = 0f;
        for (int i = 0; i < 30; i++)
        {
            float next = Mathf.SmoothDamp(value, 100f, ref velocity, 0.5f, 2f, 0.1f);
            // A top speed of 2 over 0.1 s allows 0.2 per step, plus a little slack for rounding.
            Assert.True(next - value <= 2f * 0.1f + 1e-4f, $"moved {next - value} in one step");
            value = next;
        }

        // A step of zero time must change neither value nor velocity. A velocity worked out by
        // dividing by the time step would become NaN here.
        velocity = 3f;
        Assert.Equal(4f, Mathf.SmoothDamp(4f, 9f, ref velocity, 0.3f, Mathf.Infinity, 0f));
        Assert.Equal(3f, velocity);
    }

    // ---- Vector3 and Vector2 ----

    [Fact]
    public void Named_directions_are_left_handed_y_up_z_forward()
    {
        Assert.Equal(new Vector3(0, 1, 0), Vector3.up);
        Assert.Equal(new Vector3(1, 0, 0), Vector3.right);
        Assert.Equal(new Vector3(0, 0, 1), Vector3.forward);
        Assert.Equal(-Vector3.up, Vector3.down);
        Assert.Equal(-Vector3.right, Vector3.left);
        Assert.Equal(-Vector3.forward, Vector3.back);
        // Left-handed: up x forward is right.
        Assert.Equal(Vector3.right, Vector3.Cross(Vector3.up, Vector3.forward));
        // Perpendicular is a quarter turn counter-clockwise: (1, 0) becomes (0, 1).
        Assert.Equal(Vector2.Perpendicular(Vector2.right), Vector2.up);
    }

    [Fact]
    public void Normalized_leaves_zero_as_zero()
    {
        Assert.Equal(Vector3.zero, Vector3.zero.normalized);
        // A length of 1e-7 already counts as zero, so the result is zero and not (1, 0, 0). For a
        // true zero, dividing by the length would give NaN.
        Assert.Equal(Vector3.zero, new Vector3(1e-7f, 0, 0).normalized);
        Assert.Equal(Vector2.zero, Vector2.zero.normalized);
        Assert.Equal(Vector4.zero, Vector4.zero.normalized);
        Assert.Equal(Vector3.zero, Vector3.NormalizeSafe(Vector3.zero));
        Near(Vector3.forward, new Vector3(0, 0, 5).normalized);
        Near(5f, new Vector3(3, 4, 0).magnitude);
        Near(25f, new Vector2(3, 4).sqrMagnitude);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 90f)]    // forward -> right about up: positive
    [InlineData(0f, 0f, 1f, -1f, 0f, 0f, -90f)]  // forward -> left: negative
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f, 180f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 1f, 45f)]
    [InlineData(0f, 0f, 1f, 0f, 1f, 0f, 90f)]     // perpendicular to the axis: sign from cross . axis (0)
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f)]      // zero vector
    public void SignedAngle_about_up_is_positive_for_a_clockwise_turn_seen_from_above(
        float fx, float fy, float fz, float tx, float ty, float tz, float expected)
    {
        var from = new Vector3(fx, fy, fz);
        var to = new Vector3(tx, ty, tz);
        Near(expected, Vector3.SignedAngle(from, to, Vector3.up), 1e-3f);
        Near(MathF.Abs(expected), Vector3.Angle(from, to), 1e-3f);
        // Turning about up can reach a target just within the horizontal plane, so the row that
        // points upwards is left out, as are the zero vector and the half turn. For the rest,
        // rotating by the signed angle must land on the target, which proves the sign.
        if (expected != 0f && MathF.Abs(expected) != 180f && ty == 0f)
            Near(to.normalized, Quaternion.AngleAxis(expected, Vector3.up) * from, 1e-4f);
    }

    [Fact]
    public void Angle_is_accurate_for_tiny_angles()
    {
        Vector3 turned = Quaternion.AngleAxis(0.01f, Vector3.up) * Vector3.forward;
        // The cosine of 0.01 degrees differs from 1 by about 1.5e-8, less than a float can hold
        // next to 1. An angle taken from acos of the dot product would read 0 and fail here.
        Near(0.01f, Vector3.Angle(Vector3.forward, turned), 1e-4f);
        Near(0f, Vector3.Angle(Vector3.one, Vector3.one * 3f), 1e-4f);
        // In 2D counter-clockwise is positive, so turning from up towards the right is negative.
        Near(-30f, Vector2.SignedAngle(Vector2.up, new Vector2(MathF.Sin(30f * Mathf.Deg2Rad), MathF.Cos(30f * Mathf.Deg2Rad))), 1e-3f);
        Near(90f, Vector2.SignedAngle(Vector2.right, Vector2.up), 1e-4f);
        Near(135f, Vector2.Angle(Vector2.right, new Vector2(-1, -1)), 1e-3f);
    }

    [Fact]
    public void Move_project_and_clamp()
    {
        Near(new Vector3(3, 0, 0), Vector3.MoveTowards(Vector3.zero, new Vector3(10, 0, 0), 3f));
        // One unit remains and the step is 3, so the target itself is returned, with no rounding
        // left over.
        Assert.Equal(new Vector3(10, 0, 0), Vector3.MoveTowards(new Vector3(9, 0, 0), new Vector3(10, 0, 0), 3f));
        Assert.Equal(new Vector2(0, 1), Vector2.MoveTowards(Vector2.zero, new Vector2(0, 4), 1f));
        // The normal has length 3 on purpose: the result must not depend on it. The part along it
        // is 7 * 3 / 9 = 7/3 of the normal, which is (0, 7, 0).
        Assert.Equal(new Vector3(2, 0, 5), Vector3.ProjectOnPlane(new Vector3(2, 7, 5), Vector3.up * 3f));
        Assert.Equal(new Vector3(0, 7, 0), Vector3.Project(new Vector3(2, 7, 5), Vector3.up * 3f));
        // There is no direction to project onto, so the answer is zero and not NaN.
        Assert.Equal(Vector3.zero, Vector3.Project(new Vector3(2, 7, 5), Vector3.zero));
        Near(new Vector3(0, 0, 2), Vector3.ClampMagnitude(new Vector3(0, 0, 10), 2f));
        // A vector already under the limit comes back unchanged.
        Assert.Equal(new Vector3(0, 0, 1), Vector3.ClampMagnitude(new Vector3(0, 0, 1), 2f));
        Vector2 clamped = Vector2.ClampMagnitude(new Vector2(3, 4), 1f);
        Near(new Vector3(0.6f, 0.8f, 0), new Vector3(clamped, 0));
        Assert.Equal(new Vector3(2, 6, -4), Vector3.Scale(new Vector3(1, 2, 4), new Vector3(2, 3, -1)));
        // System's Lerp extrapolates; the engine names that explicitly too.
        Assert.Equal(new Vector3(20, 0, 0), Vector3.LerpUnclamped(Vector3.zero, new Vector3(10, 0, 0), 2f));
    }

    [Fact]
    public void Slerp_turns_the_direction_and_lerps_the_length()
    {
        // Lengths 1 and 3 average to 2, while the direction turns half of 90 degrees.
        Vector3 mid = Vector3.Slerp(Vector3.forward, Vector3.right * 3f, 0.5f);
        Near(2f, mid.magnitude);
        Near(45f, Vector3.Angle(Vector3.forward, mid), 1e-3f);
        Near(Vector3.right * 3f, Vector3.Slerp(Vector3.forward, Vector3.right * 3f, 5f)); // t clamped

        // Between opposite directions there is no single shortest path, so the test accepts any
        // halfway direction and checks just its length and angle.
        Vector3 half = Vector3.Slerp(Vector3.forward, Vector3.back, 0.5f);
        Near(1f, half.magnitude);
        Near(90f, Vector3.Angle(Vector3.forward, half), 1e-3f);
    }

    [Fact]
    public void RotateTowards_limits_the_turn_and_the_length_change()
    {
        // Both limits bind at once: the turn stops at 30 of 90 degrees, and the length goes from 1
        // to 2 of 4. The angle is passed in radians.
        Vector3 r = Vector3.RotateTowards(Vector3.forward, Vector3.right * 4f, 30f * Mathf.Deg2Rad, 1f);
        Near(30f, Vector3.SignedAngle(Vector3.forward, r, Vector3.up), 1e-3f);
        Near(2f, r.magnitude);
        // Ten radians and ten units exceed what is needed, so the call must arrive at the target.
        Vector3 done = Vector3.RotateTowards(Vector3.forward, Vector3.right * 4f, 10f, 10f);
        Near(Vector3.right * 4f, done);
    }

    [Fact]
    public void Vector_SmoothDamp_reaches_the_target_without_overshooting()
    {
        Vector3 target = new(4, -2, 10), value = Vector3.zero, velocity = Vector3.zero;
        Vector3 dir = Vector3.Normalize(target);
        for (int i = 0; i < 600; i++)
        {
            value = Vector3.SmoothDamp(value, target, ref velocity, 0.4f, Mathf.Infinity, 1f / 60f);
            // Projecting the remaining offset onto the direction of travel gives a signed
            // distance, negative once past the target. The small allowance is for rounding.
            Assert.True(Vector3.Dot(target - value, dir) >= -1e-5f, $"overshot at step {i}: {value}");
        }
        Near(target, value, 1e-3f);

        velocity = Vector3.zero;
        Vector3 step = Vector3.SmoothDamp(Vector3.zero, new Vector3(100, 0, 0), ref velocity, 0.5f, 3f, 0.1f);
        Assert.True(step.magnitude <= 0.3f + 1e-4f, $"moved {step.magnitude}");
    }

    // ---- Quaternion ----

    public static TheoryData<float, float, float> EulerCases => new()
    {
        { 0f, 0f, 0f }, { 30f, 0f, 0f }, { 0f, 45f, 0f }, { 0f, 0f, 60f }, { 30f, 45f, 60f },
        { -20f, 200f, 10f }, { 80f, 10f, 350f }, { 270f, 90f, 90f }, { 89f, 30f, 20f },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_applies_z_then_x_then_y(float x, float y, float z)
    {
        // A product of rotations applies its right-hand factor first, so this reads z, then x,
        // then y.
        Quaternion expected = Quaternion.AngleAxis(y, Vector3.up) * Quaternion.AngleAxis(x, Vector3.right) * Quaternion.AngleAxis(z, Vector3.forward);
        SameRotation(expected, Quaternion.Euler(x, y, z));
        SameRotation(expected, Quaternion.Euler(new Vector3(x, y, z)));
        Vector3 v = new(0.3f, -0.5f, 0.8f);
        // Turns the vector one axis at a time without multiplying quaternions, so the order is
        // confirmed apart from the product above.
        Vector3 stepwise = Quaternion.AngleAxis(y, Vector3.up) * (Quaternion.AngleAxis(x, Vector3.right) * (Quaternion.AngleAxis(z, Vector3.forward) * v));
        Near(stepwise, Quaternion.Euler(x, y, z) * v);
    }

    [Fact]
    public void Euler_turns_point_the_way_game_code_expects()
    {
        Near(Vector3.right, Quaternion.Euler(0, 90, 0) * Vector3.forward);  // yaw right
        Near(Vector3.down, Quaternion.Euler(90, 0, 0) * Vector3.forward);   // pitch down
        Near(Vector3.up, Quaternion.Euler(0, 0, 90) * Vector3.right);       // roll
        Near(Vector3.forward, Quaternion.Euler(0, 90, 90) * Vector3.up);    // roll first, then yaw
        Near(Vector3.down, Quaternion.Euler(90, 90, 0) * Vector3.forward);  // pitch first, then yaw
        Near(Vector3.forward, Quaternion.identity * Vector3.forward);
    }

    /// <summary>
    /// Pitch reads back as 0 to 90 or 270 to 360. Tilting by 100 passes the pole, so it is reported
    /// as 80 with yaw and roll each turned by 180, which is the same rotation.
    /// </summary>
    [Theory]
    [InlineData(-10f, 0f, 0f, 350f, 0f, 0f)]
    [InlineData(0f, -90f, 0f, 0f, 270f, 0f)]
    [InlineData(0f, 0f, -45f, 0f, 0f, 315f)]
    [InlineData(30f, 45f, 60f, 30f, 45f, 60f)]
    [InlineData(370f, 0f, 720f, 10f, 0f, 0f)]
    [InlineData(100f, 0f, 0f, 80f, 180f, 180f)]
    [InlineData(-100f, 10f, 0f, 280f, 190f, 180f)]
    [InlineData(90f, 30f, 0f, 90f, 30f, 0f)]     // pole: z reads 0
    [InlineData(90f, 30f, 20f, 90f, 10f, 0f)]    // at +90 the roll folds into the yaw as y - z
    [InlineData(-90f, 30f, 20f, 270f, 50f, 0f)]  // at -90 as y + z
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    public void EulerAngles_reads_back_in_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        Vector3 e = Quaternion.Euler(x, y, z).eulerAngles;
        // Compared as plain numbers, so an angle of 0 that came back as 359.99 would fail. The
        // wider tolerance is for angles near the poles, where small errors in the quaternion move
        // the reading more.
        Near(ex, e.X, 2e-2f);
        Near(ey, e.Y, 2e-2f);
        Near(ez, e.Z, 2e-2f);
    }

    [Fact]
    public void EulerAngles_round_trips_over_a_grid()
    {
        // Steps of 22.5 and 45 are exact in a float, so the loops hit the poles at -90 and 90 and
        // include both ends, 1377 rotations in all.
        for (float x = -180f; x <= 180f; x += 22.5f)
        for (float y = -180f; y <= 180f; y += 45f)
        for (float z = -180f; z <= 180f; z += 45f)
        {
            Quaternion q = Quaternion.Euler(x, y, z);
            Vector3 e = q.eulerAngles;
            // 360 itself is excluded, so a tiny negative angle must not round up to it.
            for (int i = 0; i < 3; i++) Assert.True(e[i] >= 0f && e[i] < 360f, $"component {i} out of range: {e}");
            // Different angle triples can mean the same rotation, so the rotations are compared
            // and not the angles.
            SameRotation(q, Quaternion.Euler(e), 0.05f);
        }
    }

    [Fact]
    public void LookRotation_points_forward_along_the_direction()
    {
        Quaternion q = Quaternion.LookRotation(Vector3.right);
        Near(Vector3.right, q * Vector3.forward);
        Near(Vector3.up, q * Vector3.up);
        Near(new Vector3(0, 90, 0), q.eulerAngles, 1e-2f);

        // The last direction is almost straight down, close to the case where up and forward are
        // parallel and the sideways axis vanishes.
        Vector3[] dirs = { Vector3.back, Vector3.left, new(1, 1, 1), new(-3, -0.5f, 2), new(0, -1, 0.001f) };
        foreach (Vector3 d in dirs)
        {
            Quaternion r = Quaternion.LookRotation(d);
            Near(d.normalized, r * Vector3.forward);
            // Up stays in the vertical plane through forward and on the upper side.
            Vector3 up = r * Vector3.up;
            // The cross product is the horizontal axis at right angles to the direction. If up has
            // no part along it, the view has no roll.
            Assert.True(MathF.Abs(Vector3.Dot(up, Vector3.Cross(Vector3.up, d).normalized)) < 1e-4f);
            Assert.True(up.Y >= -1e-5f);
        }

        // With an explicit up vector, the rotated up must follow that vector and not the world's.
        Quaternion rolled = Quaternion.LookRotation(Vector3.forward, Vector3.right);
        Near(Vector3.right, rolled * Vector3.up);
    }

    [Fact]
    public void LookRotation_degenerate_inputs_still_give_valid_rotations()
    {
        Assert.Equal(Quaternion.Identity, Quaternion.LookRotation(Vector3.zero));
        // Looking straight along the default up leaves the roll undefined. Just the unit length
        // and the forward direction are checked, so any roll will do.
        foreach (Vector3 d in new[] { Vector3.up, Vector3.down * 2f })
        {
            Quaternion q = Quaternion.LookRotation(d);
            Near(1f, q.Length());
            Near(d.normalized, q * Vector3.forward);
        }
    }

    [Fact]
    public void FromToRotation_turns_one_direction_onto_another()
    {
        // Covers opposite pairs, where many turning axes are possible, parallel ones, where no
        // turn is needed, and inputs that are not unit length.
        var pairs = new (Vector3 from, Vector3 to)[]
        {
            (Vector3.forward, Vector3.right), (Vector3.up, new(1, 2, 3)), (Vector3.forward, Vector3.back),
            (Vector3.right * 2f, Vector3.left), (Vector3.one, Vector3.one * 5f),
        };
        foreach (var (from, to) in pairs)
        {
            Quaternion q = Quaternion.FromToRotation(from, to);
            Near(1f, q.Length());
            // A rotation keeps the length of from, so both sides are normalised to compare
            // directions alone.
            Near(to.normalized, (q * from).normalized);
        }
        Assert.Equal(Quaternion.Identity, Quaternion.FromToRotation(Vector3.zero, Vector3.up));
    }

    [Fact]
    public void Composition_applies_the_right_hand_rotation_first()
    {
        Quaternion parent = Quaternion.Euler(0, 90, 0), local = Quaternion.Euler(90, 0, 0);
        Vector3 v = new(0.2f, 0.7f, -0.4f);
        // Combining first must equal applying local and then parent, the order a child transform
        // relies on.
        Near(parent * (local * v), (parent * local) * v);
        Near(Vector3.Transform(v, parent), parent * v);
        Near(v, Quaternion.Inverse(parent) * (parent * v));
    }

    [Fact]
    public void Angle_slerp_and_rotate_towards()
    {
        Quaternion a = Quaternion.Euler(0, 10, 0), b = Quaternion.Euler(0, 100, 0);
        Near(90f, Quaternion.Angle(a, b), 1e-3f);
        Near(90f, Quaternion.Angle(a, Quaternion.Negate(b)), 1e-3f); // -q is the same rotation
        // Another tiny angle: an acos of the dot product would round to 0, which is 0.01 off and
        // outside this tolerance.
        Near(0.01f, Quaternion.Angle(a, Quaternion.Euler(0, 10.01f, 0)), 2e-3f);

        SameRotation(Quaternion.Euler(0, 55, 0), Quaternion.SlerpUnclamped(a, b, 0.5f));
        // Unclamped t = 2 goes on past the end by the same 90 degrees: 10 + 180 = 190.
        SameRotation(Quaternion.Euler(0, 190, 0), Quaternion.SlerpUnclamped(a, b, 2f));
        SameRotation(b, Quaternion.SlerpClamped(a, b, 2f));
        SameRotation(a, Quaternion.SlerpClamped(a, b, -1f));
        // Shortest arc even when the inputs sit on opposite hemispheres.
        SameRotation(Quaternion.Euler(0, 55, 0), Quaternion.SlerpUnclamped(a, Quaternion.Negate(b), 0.5f));

        SameRotation(Quaternion.Euler(0, 40, 0), Quaternion.RotateTowards(a, b, 30f));
        // When the limit exceeds the 90 degrees left, b itself is returned, so exact equality
        // holds.
        Assert.Equal(b, Quaternion.RotateTowards(a, b, 500f));
        Quaternion q = a;
        // Twenty turns of 7 degrees could cover 140, but just 90 are needed, so the later calls
        // must stay at b without passing it.
        for (int i = 0; i < 20; i++) q = Quaternion.RotateTowards(q, b, 7f);
        SameRotation(b, q);
    }

    [Fact]
    public void Normalized_quaternion_is_unit_and_zero_becomes_identity()
    {
        Near(1f, new Quaternion(1, 2, 3, 4).normalized.Length());
        // An all-zero quaternion has no direction to scale, so it becomes the identity rotation.
        Assert.Equal(Quaternion.Identity, default(Quaternion).normalized);
    }

    // ---- Colour ----

    [Theory]
    [InlineData("#FF0000", 255, 0, 0, 255)]
    [InlineData("#00ff80", 0, 255, 128, 255)]
    [InlineData("#12345678", 0x12, 0x34, 0x56, 0x78)]
    [InlineData("#000000FF", 0, 0, 0, 255)]
    public void TryParseHtml_reads_rgb_and_rgba(string html, int r, int g, int b, int a)
    {
        Assert.True(Color.TryParseHtml(html, out Color c));
        // Converting to bytes allows an exact comparison. Six digits leave alpha at 255, while
        // eight digits set it from the last pair.
        Color32 c32 = c;
        Assert.Equal(new[] { r, g, b, a }, new int[] { c32.r, c32.g, c32.b, c32.a });
    }

    /// <summary>
    /// Beyond a missing # and wrong lengths, the rows include a minus sign and a space inside a
    /// text of correct length, which a lenient number parser might let through.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("FF0000")]
    [InlineData("#FF00")]
    [InlineData("#FF00000")]
    [InlineData("#GG0000")]
    [InlineData("#-F0000")]
    [InlineData("# F0000")]
    [InlineData("#FF0000FF00")]
    public void TryParseHtml_rejects_malformed_text(string? html)
    {
        Assert.False(Color.TryParseHtml(html, out Color c));
        // On failure the out value is clear, so a caller that ignores the result gets a
        // transparent colour.
        Assert.Equal(Color.clear, c);
    }

    [Fact]
    public void Colour_formatting_conversions_and_arithmetic()
    {
        // Alpha of 0.2 is left out of the text, which holds red, green and blue alone.
        Assert.Equal("#FF8000", Color.ToHtml(new Color(1f, 128f / 255f, 0f, 0.2f)));
        Assert.Equal("#FFFFFF", Color.ToHtml(new Color(2f, 1f, 1f)));  // clamped
        Assert.True(Color.TryParseHtml(Color.ToHtml(new Color32(1, 2, 254, 255)), out Color back));
        Assert.Equal(new Color32(1, 2, 254, 255), (Color32)back);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), Color.Lerp(Color.clear, Color.white, 0.5f));
        Assert.Equal(Color.white, Color.Lerp(Color.clear, Color.white, 9f));
        // Arithmetic works per channel and does not clamp: alpha is 1 * 1 * 2 = 2.
        Assert.Equal(new Color(0.5f, 0f, 0f, 2f), Color.red * Color.gray * new Color(1, 1, 1, 2));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), Color.white * 0.5f);
        // Alpha takes part too: red plus green has alpha 2, and subtracting black takes it back to
        // 1.
        Assert.Equal(Color.yellow, Color.red + Color.green - Color.black + new Color(0, 0, 0, 0));
        Assert.True(Color.gray == Color.grey);
        Assert.True(Color.red != Color.blue);
        // The constructor without alpha must default it to 1, or the colours would differ and so
        // would their hashes.
        Assert.Equal(Color.cyan.GetHashCode(), new Color(0, 1, 1).GetHashCode());
        Vector4 v = Color.magenta;
        Assert.Equal(new Vector4(1, 0, 1, 1), v);
        Color fromV = new Vector4(0.1f, 0.2f, 0.3f, 0.4f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), fromV);
    }

    // ---- Bounds, Ray, Rect, matrices ----

    [Fact]
    public void Bounds_grow_contain_and_measure()
    {
        // The arguments are centre and full size, so x runs from 1 - 1 = 0 to 1 + 1 = 2.
        var b = new Bounds(new Vector3(1, 0, 0), new Vector3(2, 2, 2));
        Assert.Equal(new Vector3(0, -1, -1), b.min);
        Assert.Equal(new Vector3(2, 1, 1), b.max);
        Assert.True(b.Contains(new Vector3(2, 1, 1)));
        Assert.False(b.Contains(new Vector3(2.01f, 0, 0)));

        // Only the side that is too short moves: x now runs from -3 to 2, which is a size of 5.
        b.Encapsulate(new Vector3(-3, 0, 0));
        Assert.Equal(new Vector3(-3, -1, -1), b.min);
        Assert.Equal(new Vector3(5, 2, 2), b.size);
        b.Encapsulate(new Bounds(new Vector3(0, 5, 0), Vector3.one));
        Assert.Equal(new Vector3(2, 5.5f, 1), b.max);
        // The amount is added to the full size, so each side moves by half of it, and min x goes
        // from -3 to -4.
        b.Expand(2f);
        Assert.Equal(new Vector3(-4, -2, -2), b.min);

        var box = new Bounds(Vector3.zero, Vector3.one * 2f);
        Assert.Equal(0f, box.SqrDistance(new Vector3(0.5f, 0.5f, 0.5f)));
        // The point lies 2 past the box in x and 3 past it in y, so the squared distance is 4 + 9.
        Assert.Equal(4f + 9f, box.SqrDistance(new Vector3(3, -4, 0)));
        Assert.Equal(new Vector3(1, -1, 0), box.ClosestPoint(new Vector3(3, -4, 0)));
        Assert.True(box.Intersects(new Bounds(new Vector3(2, 0, 0), Vector3.one * 2f))); // touching
        Assert.False(box.Intersects(new Bounds(new Vector3(2.5f, 0, 0), Vector3.one * 2f)));
    }

    /// <summary>
    /// Distance is measured in world units to the entry point. The diagonal ray goes from (5, 5) to
    /// the corner (1, 1), 4 times the square root of 2. A direction of length 3 still gives 9, from
    /// y = 10 down to the top at y = 1.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0f, 0f, 1f, 0f, 0f, true, 4f)]
    [InlineData(-5f, 0f, 0f, -1f, 0f, 0f, false, 0f)]   // pointing away
    [InlineData(-5f, 3f, 0f, 1f, 0f, 0f, false, 0f)]    // parallel, outside the slab
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, true, 0f)]      // starts inside
    [InlineData(5f, 5f, 0f, -1f, -1f, 0f, true, 5.6568542f)]
    [InlineData(0f, 10f, 0f, 0f, -3f, 0f, true, 9f)]    // direction is normalised
    public void Bounds_IntersectRay(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float distance)
    {
        var box = new Bounds(Vector3.zero, Vector3.one * 2f);
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));
        Assert.Equal(hit, box.IntersectRay(ray, out float d));
        // Without a hit the distance carries no meaning, so the 0 in those rows is not compared.
        if (hit) Near(distance, d);
    }

    [Fact]
    public void Ray_normalises_its_direction()
    {
        var ray = new Ray(new Vector3(1, 2, 3), new Vector3(0, 0, 10));
        Assert.Equal(Vector3.forward, ray.direction);
        Assert.Equal(new Vector3(1, 2, 5), ray.GetPoint(2f));
        // The setter must normalise as well as the constructor, or GetPoint would no longer
        // measure in world units.
        ray.direction = new Vector3(-4, 0, 0);
        Assert.Equal(Vector3.left, ray.direction);
        Assert.Equal(Vector3.zero, new Ray(Vector3.zero, Vector3.zero).direction);
    }

    [Fact]
    public void Rect_edges_and_overlaps()
    {
        var r = new Rect(10, 20, 30, 40);
        Assert.Equal(new Vector2(25, 40), r.center);
        Assert.Equal(new Vector2(40, 60), r.max);
        // The min edge is inside and the max edge outside, so rects placed side by side do not
        // both claim a shared edge. Bounds above includes both.
        Assert.True(r.Contains(new Vector2(10, 20)));
        Assert.False(r.Contains(new Vector2(40, 30)));   // max edge is outside
        Assert.True(r.Overlaps(new Rect(39, 59, 5, 5)));
        Assert.False(r.Overlaps(new Rect(40, 20, 5, 5))); // touching only
        // Moving one edge keeps the opposite one: xMax stays at 40, so the width grows from 30 to
        // 40. The yMax setter likewise keeps the lower edge at 20.
        r.xMin = 0f;
        Assert.Equal(40f, r.width);
        Assert.Equal(40f, r.xMax);
        r.yMax = 100f;
        Assert.Equal(80f, r.height);
        // Setting the centre moves the rect and keeps its size, so the position becomes minus half
        // the size.
        r.center = Vector2.zero;
        Assert.Equal(new Vector2(40, 80), r.size);
        Assert.Equal(new Vector2(-20, -40), r.position);
        Assert.Equal(new Rect(1, 2, 3, 4), Rect.MinMaxRect(1, 2, 4, 6));
    }

    [Fact]
    public void TRS_scales_then_rotates_then_translates()
    {
        // Scale differs between axes so that a wrong order of scaling and rotating shows in the
        // result.
        Vector3 pos = new(1, 2, 3), scale = new(2, 1, 1);
        Quaternion rot = Quaternion.Euler(0, 90, 0);
        Matrix4x4 m = MatrixUtil.TRS(pos, rot, scale);
        Vector3 p = new(1, 0, 0.5f);
        Near(pos + rot * (scale * p), m.MultiplyPoint(p));
        // Traced by hand: scaling gives (2, 0, 0.5), and the yaw of 90 turns that into (0.5, 0,
        // -2) before the translation is added.
        Near(pos + new Vector3(0.5f, 0, -2), MatrixUtil.MultiplyPoint(m, p));
        // A vector is a direction, so the translation is left out.
        Near(rot * (scale * p), m.MultiplyVector(p));
        Near(new Vector3(2, 3, 4), Matrix4x4.CreateTranslation(1, 1, 1).MultiplyPoint(new Vector3(1, 2, 3)));
    }
}
