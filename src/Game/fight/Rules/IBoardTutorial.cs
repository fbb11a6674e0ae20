using System.Numerics;

namespace StreetChain.Game;

/// <summary>
/// What the chain rules ask of the tutorial overlay: whether a step is shown, its kind, the cells its chain
/// must follow, and the switch between the two parts of its path. The tutorial's controller answers; a fight
/// without a tutorial has none.
/// </summary>
public interface IBoardTutorial
{
    /// <summary>No tutorial data is left for this fight.</summary>
    bool IsEducationComplete();
    /// <summary>A step is shown now.</summary>
    bool HasCurrentEducationStep();
    bool IsCurrentEducationType(EducationType type);
    /// <summary>The cells the chain must follow (null without a step).</summary>
    IReadOnlyList<Vector2>? GetPositions();
    /// <summary>The first part of the step's path (null without a step).</summary>
    IReadOnlyList<Vector2>? GetPositions1();
    bool NextPositionIndex();
    bool ResetPositionIndex();
    bool IsStrict();
    /// <summary>Ends the current step.</summary>
    void Next();
}
