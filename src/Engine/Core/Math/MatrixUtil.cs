namespace Engine.Core;

/// <summary>
/// Matrix helpers in the System.Numerics row-vector convention (v' = v * M), so a chain applies
/// left to right: TRS = Scale * Rotation * Translation.
/// </summary>
public static class MatrixUtil
{
    /// <summary>Scales, then rotates, then translates.</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    extension(Matrix4x4 m)
    {
        /// <summary>Transforms a point (with translation, and the perspective divide for projections).</summary>
        public Vector3 MultiplyPoint(Vector3 point)
        {
            Vector4 v = Vector4.Transform(new Vector4(point, 1f), m);
            if (v.W != 1f && v.W != 0f) return new Vector3(v.X, v.Y, v.Z) / v.W;
            return new Vector3(v.X, v.Y, v.Z);
        }

        /// <summary>Transforms a direction: no translation.</summary>
        public Vector3 MultiplyVector(Vector3 vector) => Vector3.TransformNormal(vector, m);
    }
}
