namespace Underglow.Platform;

/// <summary>
/// Tyre grip against slip, one curve per direction: grip rises to its peak at <see cref="peakSlipRatio"/>
/// (or <see cref="peakSlipAngle"/>), then falls to the sliding share and stays there. Values are shares of
/// μ·load, signed like the slip.
/// </summary>
public sealed class TyreModel
{
    /// <summary>Friction coefficient at the peak (dry road).</summary>
    public float grip = 1.1f;
    public float peakSlipRatio = 0.1f, slideSlipRatio = 1f, longitudinalSlide = 0.75f;
    /// <summary>Radians: about 8° to the peak; fully sliding at about 35°.</summary>
    public float peakSlipAngle = 0.14f, slideSlipAngle = 0.6f, lateralSlide = 0.72f;
    /// <summary>Share of the peak grip a locked, sliding tyre keeps in every direction.</summary>
    public float lockedSlide = 0.7f;

    public float Longitudinal(float slipRatio) => Curve(slipRatio, peakSlipRatio, slideSlipRatio, longitudinalSlide);

    /// <summary>Slope of <see cref="Longitudinal"/> (never negative: the wheel solver uses it as a stiffness).</summary>
    public float LongitudinalSlope(float slipRatio)
    {
        float a = MathF.Abs(slipRatio) / peakSlipRatio;
        return a >= 1f ? 0f : 2f * (1f - a) / peakSlipRatio;
    }

    public float Lateral(float slipAngle) => Curve(slipAngle, peakSlipAngle, slideSlipAngle, lateralSlide);

    /// <summary>How far along the curve a slip is: 0 rolling, 1 at the peak, more once past it.</summary>
    public float SlipAmount(float slipRatio, float slipAngle) =>
        MathF.Max(MathF.Abs(slipRatio) / peakSlipRatio, MathF.Abs(slipAngle) / peakSlipAngle);

    static float Curve(float s, float peak, float slide, float slideShare)
    {
        float a = MathF.Abs(s);
        float v;
        if (a <= peak) { float x = a / peak; v = x * (2f - x); }
        else if (a >= slide) v = slideShare;
        else v = 1f - (1f - slideShare) * (a - peak) / (slide - peak);
        return MathF.CopySign(v, s);
    }
}
