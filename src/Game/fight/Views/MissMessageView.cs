using System.Numerics;
using Common.Animation;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>The word "Промах" for a strike that missed: a toast, or (without the toast player) a word rising over the fighter.</summary>
public static class MissMessageView
{
    /// <summary>Offset of the miss toast, in canvas pixels.</summary>
    public static readonly Vector3 MISS_MESSAGE_OFFSET = new(0f, 100f, 0f);
    /// <summary>Offset of the miss word above the fighter that was missed, in world units (no toast player).</summary>
    public static readonly Vector3 MISS_WORD_OFFSET = new(0f, 1.9f, 0f);
    public static readonly Color MissRed = new(1f, 0.25f, 0.2f, 1f);
    public static readonly Color MissGreen = new(0.35f, 1f, 0.35f, 1f);

    /// <summary>"Промах" rises over the fighter who was missed: red when the hero missed, green when the enemy did.</summary>
    public static void Show(GameController fight, bool heroMissed)
    {
        if (DisplayMessageController.Instance.IsAlive())
        {
            DisplayMessageController.DisplayMessage("Промах", heroMissed ? MissRed : MissGreen, true, MISS_MESSAGE_OFFSET);
            fight.PlaySound("Miss", 1f, 0f);
            return;
        }
        // Without the toast player (a fight started on its own), the word rises over the fighter instead.
        var over = heroMissed ? (fight.enemyController.IsAlive() ? fight.enemyController!.gameObject : fight.EnemyPos) : fight.Hero;
        var at = (over.IsAlive() ? over!.transform.position : Vector3.Zero) + MISS_WORD_OFFSET;
        var go = new GameObject("MissMessage");
        go.transform.position = at;
        var text = go.AddComponent<TextMesh>();
        text.text = Translation.Translate("Промах");
        text.fontSize = 48;
        text.characterSize = 0.02f;
        text.anchor = TextAnchor.MiddleCenter;
        text.color = heroMissed ? MissRed : MissGreen;
        text.sortingLayerName = "Effects";
        var animated = go.AddComponent<AnimatedObject>();
        animated.AddMoveByTime(at, at + new Vector3(0f, 0.8f, 0f), 1f).AddFade(1f, 0f, 1f).Build().DestroyOnStop(true).Run();
        fight.PlaySound("Miss", 1f, 0f);
    }
}
