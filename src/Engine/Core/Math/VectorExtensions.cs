namespace Engine.Core;

/// <summary>
/// Engine helpers on <see cref="Vector3"/>: named directions (left-handed: +X right, +Y up, +Z forward),
/// angles in degrees, and movement helpers. System.Numerics already provides Dot, Cross, Distance,
/// Reflect, Min, Max and Lerp (unclamped); those are used as they are.
/// </summary>
public static class Vector3Ext
{
    extension(Vector3)
    {
        public static Vector3 zero => Vector3.Zero;
        public static Vector3 one => Vector3.One;
        public static Vector3 up => new(0f, 1f, 0f);
        public static Vector3 down => new(0f, -1f, 0f);
        public static Vector3 left => new(-1f, 0f, 0f);
        public static Vector3 right => new(1f, 0f, 0f);
        public static Vector3 forward => new(0f, 0f, 1f);
        public static Vector3 back => new(0f, 0f, -1f);
        public static Vector3 positiveInfinity => new(float.PositiveInfinity);
        public static Vector3 negativeInfinity => new(float.NegativeInfinity);

        /// <summary>Moves current towards target by at most maxDistanceDelta, never past it.</summary>
        public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
        {
            Vector3 delta = target - current;
            float sq = delta.LengthSquared();
            if (sq == 0f || (maxDistanceDelta >= 0f && sq <= maxDistanceDelta * maxDistanceDelta)) return target;
            return current + delta * (maxDistanceDelta / MathF.Sqrt(sq));
        }

        /// <summary>The part of vector along onNormal; zero when onNormal is zero.</summary>
        public static Vector3 Project(Vector3 vector, Vector3 onNormal)
        {
            float sq = onNormal.LengthSquared();
            if (sq < 1e-15f) return Vector3.Zero;
            return onNormal * (Vector3.Dot(vector, onNormal) / sq);
        }

        /// <summary>The vector with its component along planeNormal removed.</summary>
        public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal) => vector - Project(vector, planeNormal);

        /// <summary>The unsigned angle in degrees (0..180) between two vectors; 0 if either is zero.</summary>
        public static float Angle(Vector3 from, Vector3 to)
        {
            if (from.LengthSquared() < 1e-15f || to.LengthSquared() < 1e-15f) return 0f;
            // atan2 of |cross| and dot stays accurate at small angles, unlike acos.
            return MathF.Atan2(Vector3.Cross(from, to).Length(), Vector3.Dot(from, to)) * Mathf.Rad2Deg;
        }

        /// <summary>
        /// The angle in degrees from `from` to `to`, positive when the turn is a positive rotation about
        /// axis (forward to right about up is +90).
        /// </summary>
        public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
        {
            float angle = Angle(from, to);
            return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
        }

        /// <summary>The vector shortened to maxLength if it is longer.</summary>
        public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
        {
            float sq = vector.LengthSquared();
            if (sq <= maxLength * maxLength) return vector;
            return vector * (maxLength / MathF.Sqrt(sq));
        }

        /// <summary>Component-wise product.</summary>
        public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;

        /// <summary>Same as System's Lerp; named for code that wants to say it extrapolates.</summary>
        public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

        /// <summary>The unit vector, or zero for a (near) zero vector instead of NaN.</summary>
        public static Vector3 NormalizeSafe(Vector3 value) => value.normalized;

        /// <summary>
        /// Spherical interpolation with t clamped to 0..1: the direction turns at a steady rate and
        /// the length goes linearly from a's to b's.
        /// </summary>
        public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
        {
            t = Mathf.Clamp01(t);
            float la = a.Length(), lb = b.Length();
            if (la < 1e-6f || lb < 1e-6f) return a + (b - a) * t;
            return TurnDirection(a / la, b / lb, t, float.PositiveInfinity) * (la + (lb - la) * t);
        }

        /// <summary>
        /// Turns current towards target by at most maxRadiansDelta and changes its length by at most
        /// maxMagnitudeDelta, never past the target.
        /// </summary>
        public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadiansDelta, float maxMagnitudeDelta)
        {
            float lc = current.Length(), lt = target.Length();
            if (lc < 1e-6f || lt < 1e-6f) return MoveTowards(current, target, maxMagnitudeDelta);
            Vector3 dir = TurnDirection(current / lc, target / lt, 1f, maxRadiansDelta);
            return dir * Mathf.MoveTowards(lc, lt, maxMagnitudeDelta);
        }

        public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime) =>
            SmoothDamp(current, target, ref currentVelocity, smoothTime, Mathf.Infinity, Time.deltaTime);

        public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed) =>
            SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, Time.deltaTime);

        /// <summary>The vector form of <see cref="Mathf.SmoothDamp(float, float, ref float, float, float, float)"/>.</summary>
        public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
        {
            if (!(deltaTime > 0f)) return current;
            smoothTime = MathF.Max(0.0001f, smoothTime);
            float omega = 2f / smoothTime;
            float x = omega * deltaTime;
            float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
            Vector3 originalTarget = target;
            Vector3 change = ClampMagnitude(current - target, maxSpeed * smoothTime);
            target = current - change;
            Vector3 temp = (currentVelocity + omega * change) * deltaTime;
            currentVelocity = (currentVelocity - omega * temp) * exp;
            Vector3 output = target + (change + temp) * exp;
            if (Vector3.Dot(originalTarget - current, output - originalTarget) > 0f)
            {
                output = originalTarget;
                currentVelocity = Vector3.Zero;
            }
            return output;
        }
    }

    extension(Vector3 v)
    {
        public float magnitude => v.Length();
        public float sqrMagnitude => v.LengthSquared();

        /// <summary>The unit vector, or zero for a (near) zero vector instead of NaN.</summary>
        public Vector3 normalized
        {
            get
            {
                float len = v.Length();
                return len > 1e-5f ? v / len : Vector3.Zero;
            }
        }
    }

    /// <summary>
    /// Turns unit vector a towards unit vector b by the fraction t of the angle between them, but by
    /// no more than maxRadians. Opposite vectors turn about an axis perpendicular to a.
    /// </summary>
    static Vector3 TurnDirection(Vector3 a, Vector3 b, float t, float maxRadians)
    {
        float dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        float angle = MathF.Acos(dot);
        if (angle < 1e-6f) return b;
        // A negative limit turns away from b, at most until the direction is opposite to it.
        float turn = MathF.Max(MathF.Min(angle * t, maxRadians), angle - MathF.PI);
        if (turn >= angle) return b;
        Vector3 ortho = b - a * dot;
        float len = ortho.Length();
        if (len < 1e-6f)
        {
            // Opposite: any perpendicular will do.
            ortho = Vector3.Cross(MathF.Abs(a.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, a);
            len = ortho.Length();
        }
        ortho /= len;
        return a * MathF.Cos(turn) + ortho * MathF.Sin(turn);
    }
}

/// <summary>Engine helpers on <see cref="Vector2"/>: named directions (+X right, +Y up), angles in degrees.</summary>
public static class Vector2Ext
{
    extension(Vector2)
    {
        public static Vector2 zero => Vector2.Zero;
        public static Vector2 one => Vector2.One;
        public static Vector2 up => new(0f, 1f);
        public static Vector2 down => new(0f, -1f);
        public static Vector2 left => new(-1f, 0f);
        public static Vector2 right => new(1f, 0f);

        /// <summary>The unsigned angle in degrees (0..180); 0 if either vector is zero.</summary>
        public static float Angle(Vector2 from, Vector2 to)
        {
            if (from.LengthSquared() < 1e-15f || to.LengthSquared() < 1e-15f) return 0f;
            return MathF.Abs(MathF.Atan2(Cross2(from, to), Vector2.Dot(from, to))) * Mathf.Rad2Deg;
        }

        /// <summary>The angle in degrees from `from` to `to`, positive counter-clockwise (right to up is +90).</summary>
        public static float SignedAngle(Vector2 from, Vector2 to)
        {
            float angle = Angle(from, to);
            return Cross2(from, to) < 0f ? -angle : angle;
        }

        public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
        {
            Vector2 delta = target - current;
            float sq = delta.LengthSquared();
            if (sq == 0f || (maxDistanceDelta >= 0f && sq <= maxDistanceDelta * maxDistanceDelta)) return target;
            return current + delta * (maxDistanceDelta / MathF.Sqrt(sq));
        }

        public static Vector2 ClampMagnitude(Vector2 vector, float maxLength)
        {
            float sq = vector.LengthSquared();
            if (sq <= maxLength * maxLength) return vector;
            return vector * (maxLength / MathF.Sqrt(sq));
        }

        /// <summary>The vector turned 90 degrees counter-clockwise.</summary>
        public static Vector2 Perpendicular(Vector2 direction) => new(-direction.Y, direction.X);
    }

    extension(Vector2 v)
    {
        public float magnitude => v.Length();
        public float sqrMagnitude => v.LengthSquared();

        /// <summary>The unit vector, or zero for a (near) zero vector instead of NaN.</summary>
        public Vector2 normalized
        {
            get
            {
                float len = v.Length();
                return len > 1e-5f ? v / len : Vector2.Zero;
            }
        }
    }

    static float Cross2(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}

public static class Vector4Ext
{
    extension(Vector4)
    {
        public static Vector4 zero => Vector4.Zero;
        public static Vector4 one => Vector4.One;
    }

    extension(Vector4 v)
    {
        public float magnitude => v.Length();
        public float sqrMagnitude => v.LengthSquared();

        public Vector4 normalized
        {
            get
            {
                float len = v.Length();
                return len > 1e-5f ? v / len : Vector4.Zero;
            }
        }
    }
}
