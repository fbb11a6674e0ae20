/*
 * Sets the three locale variables for each case, reads the language from a new platform service
 * and puts the old values back. The variables belong to the whole process, so the restore sits in
 * a finally block and runs even when an assertion fails.
 */
using StreetChain.Engine;

namespace StreetChain.Engine.Tests;

/// <summary>The system language is told from the locale variables in their POSIX order (the desktop program runs without culture data on Linux).</summary>
public class PlatformLanguageTests
{
    [Theory]
    [InlineData(null, null, "ru_RU.UTF-8", "Russian")]
    [InlineData("es_ES.UTF-8", null, "ru_RU.UTF-8", "Spanish")]
    [InlineData("", "es_MX.UTF-8", "en_US.UTF-8", "Spanish")]
    [InlineData(null, null, "de_DE", "German")]
    [InlineData(null, null, "zz_ZZ.UTF-8", "English")]
    public void The_first_locale_variable_set_names_the_language(string? all, string? messages, string? lang, string expected)
    {
        var names = new[] { "LC_ALL", "LC_MESSAGES", "LANG" };
        var saved = names.Select(Environment.GetEnvironmentVariable).ToArray();
        try
        {
            // Passing null removes the variable, so a case does not inherit the machine's own
            // setting.
            Environment.SetEnvironmentVariable("LC_ALL", all);
            Environment.SetEnvironmentVariable("LC_MESSAGES", messages);
            Environment.SetEnvironmentVariable("LANG", lang);
            Assert.Equal(expected, new DefaultPlatformServices(RuntimePlatform.Headless).SystemLanguage);
            // A language given to the constructor wins over the variables, even in the cases where
            // they name another.
            Assert.Equal("Spanish", new DefaultPlatformServices(RuntimePlatform.Headless, "Spanish").SystemLanguage);
        }
        finally
        {
            for (var i = 0; i < names.Length; i++) Environment.SetEnvironmentVariable(names[i], saved[i]);
        }
    }
}
