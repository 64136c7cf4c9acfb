namespace Engine.Animation;

/// <summary>
/// What a controller's clips animate, worked out once per controller and shared by its animators: the
/// distinct bone paths in first-use order, the channels each path carries, and for every clip the path
/// index of each of its curves. An animator then only looks its own bones up by these paths.
/// </summary>
internal sealed class AnimatorBindingPlan
{
    public readonly string[] paths;
    /// <summary>The clip that first animates each path, named when the path is missing under an animator.</summary>
    public readonly AnimationClip[] firstClips;
    public readonly byte[] channels;
    public readonly Dictionary<AnimationClip, int[]> clipBones;
    readonly AnimationClip[] clips;
    readonly int[] clipLayouts;

    public const byte RotChannel = 1, PosChannel = 2, ScaleChannel = 4;

    AnimatorBindingPlan(AnimationClip[] clips)
    {
        this.clips = clips;
        clipLayouts = new int[clips.Length];
        clipBones = new Dictionary<AnimationClip, int[]>(clips.Length, ReferenceEqualityComparer.Instance);
        var index = new Dictionary<string, int>();
        var pathList = new List<string>();
        var firstList = new List<AnimationClip>();
        var channelList = new List<byte>();
        for (int c = 0; c < clips.Length; c++)
        {
            var clip = clips[c];
            clipLayouts[c] = clip.layoutVersion;
            var curves = clip.curveItems;
            var map = new int[curves.Count];
            for (int i = 0; i < curves.Count; i++)
            {
                var curve = curves[i];
                if (!index.TryGetValue(curve.path, out int b))
                {
                    b = pathList.Count;
                    index.Add(curve.path, b);
                    pathList.Add(curve.path);
                    firstList.Add(clip);
                    channelList.Add(0);
                }
                channelList[b] |= curve.property switch
                {
                    CurveProperty.LocalRotation => RotChannel,
                    CurveProperty.LocalPosition => PosChannel,
                    _ => ScaleChannel,
                };
                map[i] = b;
            }
            clipBones[clip] = map;
        }
        paths = pathList.ToArray();
        firstClips = firstList.ToArray();
        channels = channelList.ToArray();
    }

    /// <summary>The controller's plan, made again when its clips or their curves changed since it was made.</summary>
    public static AnimatorBindingPlan For(AnimatorController controller)
    {
        var plan = controller.bindingPlan;
        if (plan == null || !plan.Fits(controller.allClips))
            controller.bindingPlan = plan = new AnimatorBindingPlan(controller.allClips);
        return plan;
    }

    bool Fits(AnimationClip[] current)
    {
        if (!ReferenceEquals(current, clips)) return false;
        for (int c = 0; c < clips.Length; c++)
            if (clips[c].layoutVersion != clipLayouts[c]) return false;
        return true;
    }
}

/// <summary>
/// The blending buffers of a pose, shared by every animator: they are cleared and filled within one
/// layer of one animator's step, and the animators step one after another on the main thread. They
/// grow to the largest bone count when an animator binds, never during a step.
/// </summary>
internal static class PoseScratch
{
    public static Quaternion[] accRot = Array.Empty<Quaternion>();
    public static Vector3[] accPos = Array.Empty<Vector3>(), accScale = Array.Empty<Vector3>();
    public static float[] wRot = Array.Empty<float>(), wPos = Array.Empty<float>(), wScale = Array.Empty<float>();

    public static void Reserve(int bones)
    {
        if (accRot.Length >= bones) return;
        int n = Math.Max(bones, accRot.Length * 2);
        accRot = new Quaternion[n];
        accPos = new Vector3[n]; accScale = new Vector3[n];
        wRot = new float[n]; wPos = new float[n]; wScale = new float[n];
    }
}
