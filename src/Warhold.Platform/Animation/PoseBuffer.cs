using System.Numerics;

namespace Warhold.Platform.Animation;

/// <summary>Local poses of an animator's bones, one slot per bone path; reused every frame.</summary>
internal sealed class PoseBuffer
{
    public PoseBuffer(int bones)
    {
        Positions = new Vector3[bones];
        Rotations = new Quaternion[bones];
        Scales = new Vector3[bones];
        Touched = new PoseChannels[bones];
    }

    public Vector3[] Positions { get; }

    public Quaternion[] Rotations { get; }

    public Vector3[] Scales { get; }

    /// <summary>Channels a clip wrote since the last reset.</summary>
    public PoseChannels[] Touched { get; }

    public int Count => Positions.Length;

    public void ResetTo(PoseBuffer bind)
    {
        Array.Copy(bind.Positions, Positions, Positions.Length);
        Array.Copy(bind.Rotations, Rotations, Rotations.Length);
        Array.Copy(bind.Scales, Scales, Scales.Length);
        Array.Clear(Touched);
    }

    public void CopyFrom(PoseBuffer other)
    {
        Array.Copy(other.Positions, Positions, Positions.Length);
        Array.Copy(other.Rotations, Rotations, Rotations.Length);
        Array.Copy(other.Scales, Scales, Scales.Length);
        Array.Copy(other.Touched, Touched, Touched.Length);
    }

    /// <summary>
    /// This = this towards <paramref name="other"/> by w, on the channels either wrote (or all, when the mask allows),
    /// for the bones <paramref name="only"/> marks (all without it).
    /// </summary>
    public void BlendTowards(PoseBuffer other, float w, bool[]? mask = null, bool onlyOtherTouched = false, bool[]? only = null)
    {
        for (int i = 0; i < Positions.Length; i++)
        {
            if ((mask != null && !mask[i]) || (only != null && !only[i])) continue;
            PoseChannels c = onlyOtherTouched ? other.Touched[i] : Touched[i] | other.Touched[i];
            if (c == 0) continue;
            if ((c & PoseChannels.Position) != 0) Positions[i] = Vector3.Lerp(Positions[i], other.Positions[i], w);
            if ((c & PoseChannels.Rotation) != 0) Rotations[i] = Quaternion.Slerp(Rotations[i], other.Rotations[i], w);
            if ((c & PoseChannels.Scale) != 0) Scales[i] = Vector3.Lerp(Scales[i], other.Scales[i], w);
            Touched[i] |= c;
        }
    }
}
