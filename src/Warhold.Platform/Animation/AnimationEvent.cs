namespace Warhold.Platform.Animation;

/// <summary>
/// A named operation a clip calls at one moment of its timeline ("AnimationEvent_AttackMelee" at 0.4 s): the
/// animator calls the public method of that name on the components of its entity. The method may take no
/// parameter, or one int, float, string or <see cref="AnimationEvent"/>, and receives the matching value here.
/// </summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, string functionName, int intParameter = 0, float floatParameter = 0f, string? stringParameter = null)
    {
        if (!float.IsFinite(time) || time < 0f) throw new ArgumentOutOfRangeException(nameof(time), time, "Event times are finite and not negative.");
        if (string.IsNullOrWhiteSpace(functionName)) throw new ArgumentException("An event needs a function name.", nameof(functionName));
        Time = time;
        FunctionName = functionName;
        IntParameter = intParameter;
        FloatParameter = floatParameter;
        StringParameter = stringParameter ?? "";
    }

    /// <summary>Seconds from the start of the clip.</summary>
    public float Time { get; }

    public string FunctionName { get; }

    public int IntParameter { get; }

    public float FloatParameter { get; }

    public string StringParameter { get; }

    public override string ToString() => $"{FunctionName} at {Time:0.###} s";
}
