namespace Orin.Engine;

/// <summary>Easing curves by code. <see cref="Default"/> is the out-quadratic curve; the groups follow
/// the classic easing equations, each in, out, in-out.</summary>
public enum Ease
{
    Default,
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InElastic,
    OutElastic,
    InOutElastic,
    InBack,
    OutBack,
    InOutBack,
    InBounce,
    OutBounce,
    InOutBounce,
    Flash,
    InFlash,
    OutFlash,
    InOutFlash,

    /// <summary>Holds the start value until the very end.</summary>
    INTERNAL_Zero,

    /// <summary>The tween's own curve (<see cref="Tween.customEase"/>); linear without one.</summary>
    INTERNAL_Custom,
}
