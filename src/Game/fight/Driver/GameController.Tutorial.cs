using StreetChain.Engine;

namespace StreetChain.Game;

// The tutorial of the fight: the overlay takes the level's steps on the player's current level, a step shows at
// each turn's end, and the board is darkened except the step's cells while one shows.
public sealed partial class GameController
{
    // ----- set by the scene -----
    public EducationController? education;

    /// <summary>Gives the overlay this fight's tutorial; only then do the chain rules follow it.</summary>
    private void InitEducation()
    {
        if (!education.IsAlive()) return;
        var data = EducationController.ForLevel(levelData, App.CurrentLevel, GameResources.Instance.GetUserData().Level, App.IsPvpMode);
        education!.Init(data);
        if (data == null) return;
        educationController = education;
        education.onEducationComplete += OnEducationComplete;
        education.onEducationNextStep += OnEducationNextStep;
        education.onEducationStepEnded += ShowItemsPlayable;
    }

    /// <summary>At a turn's end the tutorial shows its next step (or ends after the last).</summary>
    private void StartEducationStep()
    {
        if (educationController == null || educationController.IsEducationComplete() || !education.IsAlive()) return;
        education!.StartStep();
        if (education.HasCurrentEducationStep()) rules?.SetTileItemsRenderState(TileItemRenderState.Dark);
    }

    /// <summary>
    /// The board is dark only while a step shows: once one ends (an explanation closed by its button) or the
    /// tutorial is over, the items look playable again, instead of staying dark until the next chain's turn has ended.
    /// </summary>
    private void ShowItemsPlayable() => rules?.SetTileItemsRenderState(TileItemRenderState.Normal);

    /// <summary>The tutorial is over: the whole board looks playable again.</summary>
    private void OnEducationComplete() => ShowItemsPlayable();

    public void OnEducationNextStep()
    {
        if (educationController == null) return;
        if (educationController.IsCurrentEducationType(EducationType.UseHeroSkill) && (heroSkillCount <= 0 || levelData?.UseHeroSkill == false))
        {
            PassOverEducationStep();
            return;
        }
        if (educationController.IsCurrentEducationType(EducationType.Collect))
            rules?.SetTileItemsRenderState(TileItemRenderState.Dark);
    }

    /// <summary>
    /// A skill step with no charge left (the player used the skill before the tutorial came to it), or on a level
    /// that shows no skill button: the window the step asks for cannot be opened, and while a step shows the board
    /// takes no chain, so the step would hold the fight for ever. It is passed over, and the steps after it follow
    /// as they would.
    /// </summary>
    private void PassOverEducationStep()
    {
        if (!education.IsAlive() || education!.currentEducationStep is not { } step) return;
        Debug.Log("Tutorial: a skill step is passed over: no skill charge left, or no skill button in this level");
        education.Next();
        if (!step.StartNextStepOnNext) education.StartStep();
    }
}
