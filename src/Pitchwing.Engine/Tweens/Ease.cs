namespace Pitchwing.Engine;

/// <summary>Shape of a tween's progress over time.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InExpo,
    OutExpo,
    InOutExpo,
    InSine,
    OutSine,
    InOutSine,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
    InBounce,
    OutBounce,
    InOutBounce,
}

/// <summary>What a looping tween does at the end of each cycle.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start value and plays forward again.</summary>
    Restart,

    /// <summary>Plays forward, then backward, and so on.</summary>
    PingPong,
}
