namespace StreetChain.Game;

/// <summary>
/// Which sound each fight event makes: the slot of the sound player, its volume and its delay. The fight driver
/// plays them; a test records them. Some sounds play once per collection (each distinct break sound, the coins).
/// </summary>
public sealed class FightSoundCues
{
    /// <summary>Seconds between the collect sounds of two chain cells.</summary>
    public const float COLLECT_SOUND_SPACING = 0.04f;

    private readonly Action<string, float, float> play;
    private readonly Action<int> playChainStep;
    private readonly HashSet<string> PlayedAudio = new();
    private bool playCoinsSound;

    /// <param name="play">Plays a slot with a volume after a delay.</param>
    /// <param name="playChainStep">Plays the rising chain sound for a chain length (0: a dropped chain).</param>
    public FightSoundCues(Action<string, float, float> play, Action<int> playChainStep)
    {
        this.play = play;
        this.playChainStep = playChainStep;
    }

    public void On(FightEvent e)
    {
        switch (e)
        {
            case ChainLengthChanged changed:
                if (changed.ReachedCollectLength) play("ComboCollect", 1f, 0f);
                playChainStep(changed.Length);
                break;
            case ChainCollectionStarted:
                PlayedAudio.Clear();
                playCoinsSound = false;
                break;
            case BombsExploded:
                play("BombExplosion", 3f, 0f);
                break;
            case ChainCellCollecting cell:
                play("CollectTileItem", 1f, COLLECT_SOUND_SPACING * cell.Index);
                break;
            case BreakableHit hit:
                if (hit.State?.DestroyAudio is { } audio && PlayedAudio.Add(audio)) play(audio, 1f, 0f);
                break;
            case AwardEarned:
                if (!playCoinsSound)
                {
                    play("Coins", 4f, 0f);
                    playCoinsSound = true;
                }
                break;
            case ChainBonusGranted:
                play("Stat", 3f, 0f);
                break;
            case EatersJumped:
                play("Eater", 1f, 0f);
                break;
            case EnemySkillStarted skill:
                if (skill.Targets.Count > 0) play("EnamySkill", 1f, 0f);
                break;
        }
    }
}
