using System.Reflection;
using StreetChain.Desktop.Showcase;
using StreetChain.Engine;

namespace StreetChain.Desktop;

/// <summary>
/// The one place that decides how the program starts. When the game provides
/// <c>public static string StreetChain.Game.GameBoot.Register(World)</c> (registering its scenes and returning the
/// name of the scene to start with),
/// that is the start-up; until then the toolkit showcase is. The showcase stays registered as "Showcase" either way.
/// </summary>
internal static class Boot
{
    /// <summary>Registers the scenes and answers the name of the scene to start with.</summary>
    public static string Register(World world)
    {
        ShowcaseScene.Register(world);
        SpriteSheetScene.Register(world);
        var gameStart = RegisterGame(world);
        return gameStart ?? ShowcaseScene.Name;
    }

    private static string? RegisterGame(World world)
    {
        var type = typeof(StreetChain.Game.GameInfo).Assembly.GetType("StreetChain.Game.GameBoot");
        var method = type?.GetMethod("Register", BindingFlags.Public | BindingFlags.Static, new[] { typeof(World) });
        if (method == null) return null;
        try
        {
            var result = method.Invoke(null, new object[] { world }) as string;
            if (string.IsNullOrEmpty(result))
                Debug.LogWarning("GameBoot.Register returned no start scene name; starting the showcase");
            return string.IsNullOrEmpty(result) ? null : result;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
