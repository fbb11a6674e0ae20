using System.Globalization;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The level's move limit on the fight scene ("Restrictions Panel"): the moves left, one less per completed
/// turn; the level is lost when they are used up. Hidden when the level has no limit and in PvP. A player stuck
/// on the frontier level gets extra moves.
/// </summary>
public class RestrictionsController : MonoBehaviour
{
    public const string ObjectName = "Restrictions Panel";
    /// <summary>The text of the moves left, under the panel's child "Image".</summary>
    public const string MovesScorePath = "Image/Moves Score";

    public LevelData? levelData;
    /// <summary>The move limit; 0 means none.</summary>
    public int turnsCount;
    /// <summary>Moves left.</summary>
    public int currentTurnsCount;
    public Text? textTurnsScore;

    /// <summary>
    /// Sets the limit from the level. On the player's frontier level every <c>FailureCount</c> failures add
    /// <c>IncreaseTurns</c> moves. A <c>FailureCount</c> of 0 is a broken configuration and refused.
    /// </summary>
    public void LoadCurrentLevel(LevelData level, UserData user, GameData game)
    {
        ArgumentNullException.ThrowIfNull(level);
        levelData = level;
        if (App.IsPvpMode)
        {
            gameObject.SetActive(false);
            return;
        }
        turnsCount = currentTurnsCount = level.RestrictionData?.Turns ?? 0;
        textTurnsScore ??= transform.Find(MovesScorePath)?.GetComponent<Text>();
        if (turnsCount <= 0)
        {
            gameObject.SetActive(false);
            return;
        }
        if (user.IsCurrentLevel(App.CurrentLevel))
        {
            var extra = game.LevelStuckHelpData.IncreaseTurns * StuckSteps(user, game);
            turnsCount += extra;
            currentTurnsCount += extra;
        }
        Show();
    }

    /// <summary>How many times the stuck-player help applies: failures of this level / FailureCount.</summary>
    public static int StuckSteps(UserData user, GameData game)
    {
        var per = game.LevelStuckHelpData.FailureCount;
        if (per <= 0) throw new LevelConfigException("LevelStuckHelpData.FailureCount must be above 0");
        return user.LevelFailureCount / per;
    }

    /// <summary>A turn is complete: one move less (never below none).</summary>
    public void DecrementMoveScore()
    {
        if (turnsCount <= 0) return;
        currentTurnsCount = Math.Max(0, currentTurnsCount - 1);
        Show();
    }

    /// <summary>True while moves are left, when the level has no limit, and in PvP.</summary>
    public bool CheckRestrictions() => App.IsPvpMode || turnsCount <= 0 || currentTurnsCount > 0;

    /// <summary>Grants moves (the rescue window).</summary>
    public void IncreaseCurrentTurns(int turns)
    {
        currentTurnsCount += turns;
        Show();
    }

    /// <summary>The limit and the moves left both become count, and the panel shows (moves after the enemy died).</summary>
    public void SetTurns(int count)
    {
        turnsCount = currentTurnsCount = count;
        gameObject.SetActive(true);
        Show();
    }

    private void Show()
    {
        if (textTurnsScore.IsAlive()) textTurnsScore!.text = currentTurnsCount.ToString(CultureInfo.InvariantCulture);
    }
}
