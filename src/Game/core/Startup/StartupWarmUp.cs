using System.Text.Json;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// Readies, on a pool thread while the window opens, the code that the first frames run once and that is slow
/// only the first time: the sprite catalogue that the first interface panels look their borders up in, the settings
/// file's parser, the stored entries' cipher (its key derivation and block cipher) and the JSON metadata of the
/// records read at start-up.
/// Apart from the catalogue (which is read the same way on first use) it works on throwaway values and touches no
/// state of the game, so the real reads later on the main thread behave exactly as without it, only sooner.
/// </summary>
public static class StartupWarmUp
{
    public static Task Start(IContentSource? content = null)
    {
        // The check of the pictures and sounds runs beside it: the loading scene takes its answer.
        if (content != null) PictureAndSoundCheck.StartAhead(content);
        return Task.Run(() => Run(content));
    }

    private static void Run(IContentSource? content)
    {
        try
        {
            if (content != null)
            {
                StreetChain.Engine.SpriteCatalogue.Preload(content);
                // A throwaway reading of the settings file readies its parser, which the first frame uses. Its result
                // is dropped on purpose: the main thread reads the file when the loading scene wakes, which may come
                // before this thread is done, and it must not wait for it; handing a finished result over would need
                // the game's store to take state from another thread and to make sure the file had not changed since.
                // Once the parser is ready the main thread's own parse is cheap, so the second parse costs little.
                if (content.LoadText(GameResources.SettingsPath) is { } settings) GameSettings.Parse(settings);
            }
            StringCipher.Decrypt(StringCipher.Encrypt("{}", "warm-up"), "warm-up");
            foreach (var type in new[] { typeof(LocalData), typeof(UserData), typeof(GameData), typeof(QuestData), typeof(MapData) })
                GameJson.Options.GetTypeInfo(type);
            GameJson.FromJson<LocalData>(GameJson.ToJson(new LocalData()));
            using var document = JsonDocument.Parse("{\"warm\":\"up\"}");
        }
        catch (Exception)
        {
            // Nothing depends on the warm-up: a fault here shows again, and is reported, where the game reads for real.
        }
    }
}
