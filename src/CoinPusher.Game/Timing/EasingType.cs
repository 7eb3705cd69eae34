namespace CoinPusher.Game.Timing;

/// <summary>The easing curves of the game's timers; the numbers are part of the game's data, so they stay fixed.</summary>
public enum EasingType
{
    _0_Linear = 0,
    _1_Sine = 1,
    _2_Quadratic = 2,
    _3_Cubic = 3,
    _4_Quartic = 4,
    _5_Quintic = 5,
    Elastic = 6,
    Bounce = 7,
    Swing = 8,
    _1_Sine_In = 9,
    _2_Quadratic_In = 10,
    _3_Cubic_In = 11,
    _4_Quartic_In = 12,
    _5_Quintic_In = 13,
    Elastic_In = 14,
    Bounce_In = 15,
    Swing_In = 16,
    _1_Sine_Out = 17,
    _2_Quadratic_Out = 18,
    _3_Cubic_Out_Default = 19,
    _4_Quartic_Out = 20,
    _5_Quintic_Out = 21,
    Elastic_Out = 22,
    Bounce_Out = 23,
    Swing_Out = 24,
}
