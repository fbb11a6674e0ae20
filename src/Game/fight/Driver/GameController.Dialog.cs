using StreetChain.Engine;

namespace StreetChain.Game;

// The fighters' speech bubbles: the enemy's taunts at their moments, and the scripted dialog before the fights
// that have one (the board fills only when its last line has been said).
public sealed partial class GameController
{
    public const float DialogStartDelay = 0.5f, DialogLineGap = 0.5f, EnemySayDelay = 1f;

    // ----- set by the scene -----
    public PhrasesController? EnemyPhrases, HeroPhrases;

    // ----- run-time state -----
    public DialogItemData? currentDialog;
    public float dialogMessageShowTime;

    /// <summary>
    /// The pre-fight dialog: none in PvP, without an enemy, or for a level started before in this run; the level's
    /// own, else on every CommonDialogShowRange-th level a random common one. True when one will be shown.
    /// </summary>
    public bool ShowDialog(DialogConfigData? data)
    {
        if (App.IsPvpMode || !fightActive || data == null || prevLevels.ContainsKey(App.CurrentLevel)) return false;
        currentDialog = GameResources.Instance.GetDialogs().getDialogByLevel(App.CurrentLevel);
        if (currentDialog == null && data.CommonDialogShowRange > 0 && App.CurrentLevel % data.CommonDialogShowRange == 0)
            currentDialog = GameResources.Instance.GetDialogsCommon().getDialogRandom();
        if (currentDialog == null) return false;
        currentDialog.Reset();
        dialogMessageShowTime = data.MessageShowTime;
        Invoke(nameof(ShowDialogMessage), DialogStartDelay);
        return true;
    }

    /// <summary>The dialog's next line in its speaker's bubble; after the last, the fight starts. Invoked by name.</summary>
    public void ShowDialogMessage()
    {
        var message = currentDialog?.getNextMessage();
        if (message == null)
        {
            currentDialog = null;
            StartGame();
            return;
        }
        var time = message.ShowTime > 0f ? message.ShowTime : dialogMessageShowTime;
        var bubble = message.Type == DialogSideType.Enemy ? EnemyPhrases : HeroPhrases;
        if (bubble.IsAlive()) bubble!.Show(message.Text ?? "", time);
        Invoke(nameof(ShowDialogMessage), time + DialogLineGap);
    }

    /// <summary>The enemy's opening taunt (invoked by name a second into a fight without a dialog).</summary>
    public void EnemySay()
    {
        if (fightActive && EnemyPhrases.IsAlive()) EnemyPhrases!.Show(EnemyPhraseType.LastTurn, false, -1);
    }

    /// <summary>The fight opens: after its dialog when it has one, else at once, a solo enemy taunting a second later.</summary>
    private void OpenFight()
    {
        if (ShowDialog(gameData?.DialogData)) return;
        StartGame();
        // Only a solo enemy taunts at the start: in PvP the other side is a player, who speaks for itself.
        if (fightActive && !App.IsPvpMode) Invoke(nameof(EnemySay), EnemySayDelay);
    }

    /// <summary>The enemy's taunts of the display and the strikes go to its bubble.</summary>
    private void SayInBubble(EnemyPhraseType type)
    {
        if (EnemyPhrases.IsAlive()) EnemyPhrases!.Show(type, false, -1);
    }
}
