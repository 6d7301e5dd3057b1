namespace Timberholm.Host.Tests;

public class AppInfoTests
{
    // The environment as "NAME=value" pairs separated by '|'; the variables not named are unset.
    [Theory]
    [InlineData("LANGUAGE=es_ES.UTF-8", "Spanish")]
    [InlineData("LANGUAGE=fr_CA:en_US", "French")]               // a list: its first language
    [InlineData("LANGUAGE=pt-BR", "Portuguese")]
    [InlineData("LANGUAGE=it|LC_ALL=fr_FR.UTF-8", "Italian")]    // LANGUAGE comes before LC_ALL
    [InlineData("LC_ALL=de_DE.UTF-8|LANG=fr_FR.UTF-8", "German")] // LC_ALL before LANG
    [InlineData("LC_ALL=C|LANG=de_DE.UTF-8", "German")]          // C and POSIX name no language
    [InlineData("LC_MESSAGES=POSIX|LANG=zh_CN.UTF-8", "Chinese")]
    [InlineData("LANGUAGE=xx_YY|LANG=nl_NL.UTF-8", "Dutch")]     // an unknown code is passed over
    [InlineData("LANG=C.UTF-8", "English")]
    [InlineData("", "English")]
    public void TheDeviceLanguageIsTheFirstKnownOneOfTheLocaleVariablesInTheirOrder(string environment, string language)
    {
        var variables = environment.Split('|', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        Assert.Equal(language, AppInfo.LanguageFromEnvironment(name => variables.GetValueOrDefault(name)));
    }
}
