namespace Engine.Core;

/// <summary>
/// Engine helpers on <see cref="Quaternion"/>, angles in degrees. Euler angles apply Z, then X, then Y
/// (q = qY * qX * qZ) and read back in 0..360. `q * v` rotates a vector; `parent * local` composes.
/// System.Numerics already provides Dot, Inverse, Lerp (normalised, unclamped) and Slerp (unclamped);
/// <see cref="SlerpClamped"/> clamps t.
/// </summary>
public static class QuaternionExt
{
    extension(Quaternion)
    {
        public static Quaternion identity => Quaternion.Identity;

        /// <summary>Rotates v by q.</summary>
        public static Vector3 operator *(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

        /// <summary>The rotation of z degrees about Z, then x about X, then y about Y.</summary>
        public static Quaternion Euler(float x, float y, float z) =>
            Quaternion.CreateFromYawPitchRoll(y * Mathf.Deg2Rad, x * Mathf.Deg2Rad, z * Mathf.Deg2Rad);

        public static Quaternion Euler(Vector3 euler) => Euler(euler.X, euler.Y, euler.Z);

        /// <summary>A rotation of angle degrees about axis; identity for a zero axis.</summary>
        public static Quaternion AngleAxis(float angle, Vector3 axis)
        {
            float len = axis.Length();
            if (len < 1e-6f) return Quaternion.Identity;
            return Quaternion.CreateFromAxisAngle(axis / len, angle * Mathf.Deg2Rad);
        }

        public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, new Vector3(0f, 1f, 0f));

        /// <summary>
        /// The rotation that points +Z along forward with +Y as close to up as possible. A zero forward
        /// gives identity; a forward parallel to up gives the shortest turn from +Z onto forward.
        /// </summary>
        public static Quaternion LookRotation(Vector3 forward, Vector3 up)
        {
            float len = forward.Length();
            if (len < 1e-6f) return Quaternion.Identity;
            Vector3 f = forward / len;
            Vector3 r = Vector3.Cross(up, f);
            float rLen = r.Length();
            if (rLen < 1e-6f) return FromToRotation(new Vector3(0f, 0f, 1f), f);
            r /= rLen;
            Vector3 u = Vector3.Cross(f, r);
            // Row-vector convention: the rows are the images of X, Y and Z.
            var m = new Matrix4x4(
                r.X, r.Y, r.Z, 0f,
                u.X, u.Y, u.Z, 0f,
                f.X, f.Y, f.Z, 0f,
                0f, 0f, 0f, 1f);
            return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        }

        /// <summary>The shortest rotation that turns fromDirection onto toDirection; identity if either is zero.</summary>
        public static Quaternion FromToRotation(Vector3 fromDirection, Vector3 toDirection)
        {
            float la = fromDirection.Length(), lb = toDirection.Length();
            if (la < 1e-6f || lb < 1e-6f) return Quaternion.Identity;
            Vector3 a = fromDirection / la, b = toDirection / lb;
            float dot = Vector3.Dot(a, b);
            if (dot >= 1f - 1e-6f) return Quaternion.Identity;
            if (dot <= -1f + 1e-6f)
            {
                // Opposite: half a turn about any perpendicular axis.
                Vector3 axis = Vector3.Cross(MathF.Abs(a.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, a);
                return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
            }
            Vector3 c = Vector3.Cross(a, b);
            return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + dot));
        }

        /// <summary>The angle in degrees (0..180) of the rotation that takes a to b.</summary>
        public static float Angle(Quaternion a, Quaternion b)
        {
            Quaternion d = Quaternion.Conjugate(Quaternion.Normalize(a)) * Quaternion.Normalize(b);
            float v = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
            return 2f * MathF.Atan2(v, MathF.Abs(d.W)) * Mathf.Rad2Deg;
        }

        /// <summary>Spherical interpolation along the shorter arc with t clamped to 0..1.</summary>
        public static Quaternion SlerpClamped(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

        /// <summary>Spherical interpolation along the shorter arc; t outside 0..1 extrapolates. The result is normalised.</summary>
        public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
        {
            float dot = Quaternion.Dot(a, b);
            if (dot < 0f)
            {
                b = Quaternion.Negate(b);
                dot = -dot;
            }
            Quaternion result;
            if (dot > 0.9995f)
            {
                result = new Quaternion(
                    a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t,
                    a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);
            }
            else
            {
                float theta = MathF.Acos(MathF.Min(dot, 1f));
                float sin = MathF.Sin(theta);
                float s0 = MathF.Sin((1f - t) * theta) / sin;
                float s1 = MathF.Sin(t * theta) / sin;
                result = new Quaternion(
                    a.X * s0 + b.X * s1, a.Y * s0 + b.Y * s1,
                    a.Z * s0 + b.Z * s1, a.W * s0 + b.W * s1);
            }
            return result.normalized;
        }

        /// <summary>Turns from towards to by at most maxDegreesDelta, never past it.</summary>
        public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
        {
            float angle = Angle(from, to);
            if (angle == 0f) return to;
            float t = MathF.Min(1f, maxDegreesDelta / angle);
            return t >= 1f ? to : SlerpUnclamped(from, to, t);
        }
    }

    extension(Quaternion q)
    {
        /// <summary>The unit quaternion; identity for a (near) zero quaternion instead of NaN.</summary>
        public Quaternion normalized
        {
            get
            {
                float sq = q.LengthSquared();
                if (sq < 1e-20f) return Quaternion.Identity;
                return Quaternion.Multiply(q, 1f / MathF.Sqrt(sq));
            }
        }

        /// <summary>
        /// The Euler angles (x, y, z) in degrees, each in 0..360, such that Euler(x, y, z) gives this
        /// rotation. At the poles (x = 90 or 270) z reads 0 and y carries the whole turn.
        /// </summary>
        public Vector3 eulerAngles
        {
            get
            {
                Quaternion n = q.normalized;
                float x = n.X, y = n.Y, z = n.Z, w = n.W;
                // Entries of the rotation matrix R = Ry * Rx * Rz (column vectors).
                float r12 = 2f * (y * z - w * x);
                float r10 = 2f * (x * y + w * z);
                float r11 = 1f - 2f * (x * x + z * z);
                float cosX = MathF.Sqrt(r10 * r10 + r11 * r11);
                float ex = MathF.Atan2(-r12, cosX);
                // Near the poles z is ill-conditioned; at them it reads 0. Either way y is solved from
                // what remains after x and z, so noise in z is absorbed instead of skewing the result.
                float ez = cosX > 1e-5f ? MathF.Atan2(r10, r11) : 0f;
                Quaternion xz = Quaternion.CreateFromYawPitchRoll(0f, ex, ez);
                Quaternion qy = n * Quaternion.Conjugate(xz);
                if (qy.W < 0f) qy = Quaternion.Negate(qy);
                float ey = 2f * MathF.Atan2(qy.Y, qy.W);
                return new Vector3(Wrap360(ex * Mathf.Rad2Deg), Wrap360(ey * Mathf.Rad2Deg), Wrap360(ez * Mathf.Rad2Deg));
            }
        }
    }

    static float Wrap360(float degrees)
    {
        if (degrees < 0f) degrees += 360f;
        if (degrees >= 360f) degrees -= 360f;
        return degrees;
    }
}
