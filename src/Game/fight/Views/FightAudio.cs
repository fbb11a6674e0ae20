using System.Collections;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The fight's sounds by slot name ("Sounds/&lt;slot&gt;" in the content), played once with a volume and an
/// optional delay. The sound player of the scenes takes these over when it joins the game.
/// </summary>
public static class FightAudio
{
    /// <summary>Clips of the rising chain sound, "TileItemCollect0" …</summary>
    public const int TileItemCollectCount = 10;

    public static void Play(MonoBehaviour owner, string slot, float volume, float delay)
    {
        // The scenes' sound player knows the clips and obeys the sound switch.
        if (SoundController.IsReady)
        {
            SoundController.Play(SoundController.Instance.Clip(slot), volume, delay);
            return;
        }
        if (delay > 0f && owner.IsAlive() && owner.gameObject.activeInHierarchy) owner.StartCoroutine(PlayLater(slot, volume, delay));
        else World.Current.Audio.PlayOneShot(new AudioClip("Sounds/" + slot), volume);
    }

    /// <summary>
    /// The rising chain sound of a chain of that length: the sound player's collect list, whose last clip plays
    /// for every longer chain, however many clips the content holds.
    /// </summary>
    public static void PlayTileItemCollect(MonoBehaviour owner, int index)
    {
        if (SoundController.IsReady) SoundController.Instance.PlayTileItemCollect(index);
        else Play(owner, "TileItemCollect" + Math.Clamp(index, 0, TileItemCollectCount - 1), 0.7f, 0f);
    }

    private static IEnumerator PlayLater(string slot, float volume, float delay)
    {
        yield return new WaitForSeconds(delay);
        World.Current.Audio.PlayOneShot(new AudioClip("Sounds/" + slot), volume);
    }
}
