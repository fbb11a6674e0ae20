namespace Common.Animation;

/// <summary>The channels of an animation step. The player visits them in this order every frame.</summary>
public enum AnimationType
{
    Idle = 0,
    Move = 1,
    Fade = 2,
    Resize = 3,
    Rotate = 4,
}
