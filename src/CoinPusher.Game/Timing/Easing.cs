// The game's own easing curves, in 32-bit floats. They are pure functions and are used exactly as written on and
// beyond [0, 1]: the input is never clamped, so overshooting curves and timers fed odd fractions keep their shape.
// (The engine's tween curves are a different, clamped family; the timers never use them.)
namespace CoinPusher.Game.Timing;

public static class Easing
{
    /// <summary>π/2 in 32-bit floats (1.5707964).</summary>
    public const float HalfPi = MathF.PI / 2f;

    /// <summary>Applies the curve of <paramref name="type"/>; linear and unknown types pass the progress through.</summary>
    public static float Ease(float _percent, EasingType type) => type switch
    {
        EasingType._1_Sine => Sine.EaseInOut(_percent),
        EasingType._2_Quadratic => Power.EaseInOut(_percent, 2),
        EasingType._3_Cubic => Power.EaseInOut(_percent, 3),
        EasingType._4_Quartic => Power.EaseInOut(_percent, 4),
        EasingType._5_Quintic => Power.EaseInOut(_percent, 5),
        EasingType.Elastic => Elastic.EaseInOut(_percent),
        EasingType.Bounce => Bounce.EaseInOut(_percent),
        EasingType.Swing => Swing.EaseInOut(_percent),
        EasingType._1_Sine_In => Sine.EaseIn(_percent),
        EasingType._2_Quadratic_In => Power.EaseIn(_percent, 2),
        EasingType._3_Cubic_In => Power.EaseIn(_percent, 3),
        EasingType._4_Quartic_In => Power.EaseIn(_percent, 4),
        EasingType._5_Quintic_In => Power.EaseIn(_percent, 5),
        EasingType.Elastic_In => Elastic.EaseIn(_percent),
        EasingType.Bounce_In => Bounce.EaseIn(_percent),
        EasingType.Swing_In => Swing.EaseIn(_percent),
        EasingType._1_Sine_Out => Sine.EaseOut(_percent),
        EasingType._2_Quadratic_Out => Power.EaseOut(_percent, 2),
        EasingType._3_Cubic_Out_Default => Power.EaseOut(_percent, 3),
        EasingType._4_Quartic_Out => Power.EaseOut(_percent, 4),
        EasingType._5_Quintic_Out => Power.EaseOut(_percent, 5),
        EasingType.Elastic_Out => Elastic.EaseOut(_percent),
        EasingType.Bounce_Out => Bounce.EaseOut(_percent),
        EasingType.Swing_Out => Swing.EaseOut(_percent),
        _ => _percent,
    };

    /// <summary>One curve before the middle, another from it on; the progress is not rescaled to each half.</summary>
    public static float Ease(float _percent, EasingType easeInType, EasingType easeOutType) =>
        _percent < 0.5f ? Ease(_percent, easeInType) : Ease(_percent, easeOutType);

    public static class Sine
    {
        public static float EaseIn(float s) => MathF.Sin(s * HalfPi - HalfPi) + 1;

        public static float EaseOut(float s) => MathF.Sin(s * HalfPi);

        public static float EaseInOut(float s) => (MathF.Sin(s * MathF.PI - HalfPi) + 1) * 0.5f;
    }

    public static class Power
    {
        public static float EaseIn(float s, int power) => MathF.Pow(s, power);

        public static float EaseOut(float s, int power)
        {
            var sign = Sign(power);
            return sign * (MathF.Pow(s - 1, power) + sign);
        }

        public static float EaseInOut(float s, int power)
        {
            var t = s * 2;
            if (t < 1)
            {
                return 0.5f * MathF.Pow(t, power);
            }

            var sign = Sign(power);
            return (float)(sign * 0.5 * (MathF.Pow(t - 2, power) + 2 * sign));
        }

        // Even powers mirror about the end with a minus, odd ones with a plus.
        private static int Sign(int power) => power % 2 == 0 ? -1 : 1;
    }

    public static class Elastic
    {
        /// <summary>Base of the decay.</summary>
        public const float value = 2f;

        /// <summary>Factor of the decay's exponent.</summary>
        public const float power = 10f;

        /// <summary>−7 times the float π, rounded to float (−21.99115), the oscillation of all three curves.</summary>
        public const float bouncesOut = -7f * MathF.PI;

        public const float scale = 1f;

        // Jumps to 1 from 0.99 on; the comparison is made in double precision.
        public static float EaseIn(float s) =>
            s >= 0.99 ? 1f : MathF.Pow(value, (s - 1) * power) * MathF.Sin(bouncesOut * s) * scale;

        // Starts near 1 at once; exactly 0 only at 0.
        public static float EaseOut(float s)
        {
            if (s == 0f)
            {
                return 0f;
            }

            var q = 1 - s;
            return 1 - MathF.Pow(value, (q - 1) * power) * MathF.Sin(q * bouncesOut) * scale;
        }

        // Jumps from about 0 to about 1 at the middle.
        public static float EaseInOut(float s)
        {
            if (s <= 0.5f)
            {
                var t = 2 * s;
                return MathF.Pow(value, (t - 1) * power) * MathF.Sin(t * bouncesOut) * scale * 0.5f;
            }

            var r = 2 * (1 - s);
            return 1 - 0.5f * MathF.Pow(value, (r - 1) * power) * MathF.Sin(r * bouncesOut) * scale;
        }
    }

    public static class Bounce
    {
        // Four arcs: the width of each on the progress axis and its depth below 1.
        private static readonly float[] widths = [0.68f, 0.34f, 0.2f, 0.15f];
        private static readonly float[] heights = [1.0f, 0.26f, 0.11f, 0.03f];

        public static float EaseIn(float s) => 1 - EaseOut(1 - s);

        /// <summary>A parabola of depth h below 1 across each arc; the first arc is entered at its middle.</summary>
        public static float EaseOut(float s)
        {
            if (s == 1f)
            {
                return 1f;
            }

            var x = s + widths[0] / 2;
            for (var i = 0; i < widths.Length; i++)
            {
                var w = widths[i];
                if (x <= w)
                {
                    var h = heights[i];
                    var u = x / w;
                    return 1 - w * (u * (h * 4 / w) - u * u * (h * 4 / w));
                }

                x -= w;
            }

            return 1f;
        }

        /// <summary>The out curve with its first half-arc replaced by a straight rise (used by the in-out curve).</summary>
        public static float Out(float s)
        {
            var x = s + widths[0] / 2;
            return x < widths[0] ? x / (widths[0] / 2) - 1 : EaseOut(s);
        }

        public static float EaseInOut(float s) =>
            s <= 0.5f ? (1 - Out(1 - 2 * s)) * 0.5f : Out(2 * s - 1) * 0.5f + 0.5f;
    }

    public static class Swing
    {
        /// <summary>Overshoot of the in and out curves.</summary>
        public const float scale = 2f;

        /// <summary>Overshoot of the in-out curve.</summary>
        public const float scaleInOut = 3f;

        public static float EaseIn(float s) => s * s * ((scale + 1) * s - scale);

        public static float EaseOut(float s)
        {
            var b = s - 1;
            return b * b * ((scale + 1) * b + scale) + 1;
        }

        public static float EaseInOut(float s)
        {
            if (s <= 0.5f)
            {
                var b = 2 * s;
                return 0.5f * b * b * ((scaleInOut + 1) * b - scaleInOut);
            }

            var c = 2 * (s - 1);
            return 0.5f * c * c * ((scaleInOut + 1) * c + scaleInOut) + 1;
        }
    }
}
