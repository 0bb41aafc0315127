namespace Bulwark.Engine.Animation;

/// <summary>Values for some of a binder's slots, with the list of slots set (cleared in O(1) by generation).</summary>
internal sealed class PoseBuffer
{
    private float[] values = new float[8];
    private int[] stamp = new int[8];
    private int generation = 1;
    public readonly List<int> Set = new();

    public void Clear(int slotCount)
    {
        if (values.Length < slotCount)
        {
            var n = Math.Max(slotCount, values.Length * 2);
            Array.Resize(ref values, n);
            Array.Resize(ref stamp, n);
        }
        generation++;
        if (generation == int.MaxValue) { Array.Clear(stamp); generation = 1; }
        Set.Clear();
    }

    public bool Has(int slot) => stamp[slot] == generation;
    public float this[int slot] => values[slot];

    public void Put(int slot, float value)
    {
        if (stamp[slot] != generation) { stamp[slot] = generation; Set.Add(slot); }
        values[slot] = value;
    }
}

/// <summary>
/// The buffers an animator makes its pose in. The animation system lends one set to every animator in turn, so
/// that they stay in the cache; <see cref="InUse"/> keeps a pose made inside another (by a property setter) apart.
/// </summary>
internal sealed class PoseScratch
{
    public readonly PoseBuffer Acc = new(), Layer = new(), A = new(), B = new();
    public bool InUse;
}

internal static class Pose
{
    /// <summary>Clip time to sample: wrapped for looping clips, held at the ends otherwise.</summary>
    public static float SampleTime(double time, float length, bool loop)
    {
        if (length <= 0) return 0f;
        if (loop)
        {
            var t = time % length;
            if (t < 0) t += length;
            return (float)t;
        }
        return (float)Math.Clamp(time, 0, length);
    }

    /// <summary>Puts the value of each bound curve of the clip at a time; <paramref name="slots"/> come from <see cref="PropertyBinder.SlotsOf"/>.</summary>
    public static void Sample(AnimationClip clip, float time, int[] slots, PoseBuffer into)
    {
        var curves = clip.curves;
        for (var i = 0; i < slots.Length; i++)
        {
            var s = slots[i];
            if (s >= 0) into.Put(s, curves[i].curve.Evaluate(time));
        }
    }

    public static float Blend(IAnimatedProperty slot, float a, float b, float t) =>
        slot.IsAngle ? a + Mathx.DeltaAngle(a, b) * t : a + (b - a) * t;
}
